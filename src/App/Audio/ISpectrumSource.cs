using Pulsereel.Engine.Audio;

namespace Pulsereel.App.Audio;

/// <summary>
/// The sound the visualizer analyses: magnitude spectra of what is heard now and the output rate they refer to.
/// The template root's <see cref="AudioSource"/> serves by default; a component on the root that implements this
/// takes its place (tests drive the visualizer with spectra they choose).
/// </summary>
public interface ISpectrumSource
{
    int OutputSampleRate { get; }

    void GetSpectrumData(float[] samples, int channel, FftWindow window);
}
