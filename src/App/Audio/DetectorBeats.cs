using Pulsereel.Engine.Audio;

namespace Pulsereel.App.Audio;

/// <summary>Beats of a <see cref="BeatDetector"/>.</summary>
public sealed class DetectorBeats(BeatDetector detector) : IBeatSource
{
    public int IsBeat() => detector.IsBeat();
}
