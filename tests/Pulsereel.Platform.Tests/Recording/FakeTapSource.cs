using Pulsereel.Engine.Audio;
using Pulsereel.Platform.Recording;

namespace Pulsereel.Platform.Tests.Recording;

/// <summary>An audio source stand-in: the test pushes samples to whatever taps are attached.</summary>
internal sealed class FakeTapSource : IAudioTapSource
{
    private readonly List<IAudioTap> _taps = new();

    public bool Muted { get; set; }

    public int TapCount => _taps.Count;

    public void AddTap(IAudioTap tap) => _taps.Add(tap);

    public void RemoveTap(IAudioTap tap) => _taps.Remove(tap);

    public void Play(float[] samples, int channels, int rate, double clockTime)
    {
        foreach (var t in _taps.ToArray()) t.Write(samples, channels, rate, clockTime);
    }
}
