/*
 * Forwards the visualizer's reads to an audio source when the template root has no spectrum
 * component of its own.
 */
using Pulsereel.Engine.Audio;

namespace Pulsereel.App.Audio;

/// <summary>Spectra of an <see cref="AudioSource"/>.</summary>
public sealed class AudioSourceSpectrum(AudioSource source) : ISpectrumSource
{
    public int OutputSampleRate => source.OutputSampleRate;

    /// <summary>
    /// Fills the caller's array, which the visualizer reuses between frames.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window) => source.GetSpectrumData(samples, channel, window);
}
