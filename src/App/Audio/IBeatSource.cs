using Pulsereel.Engine.Audio;

namespace Pulsereel.App.Audio;

/// <summary>
/// The beats the visualizer and the shader controllers react to: the set of <see cref="BeatKind"/>s of this frame.
/// The <see cref="BeatDetector"/> on the object (or its nearest ancestor) serves by default; a component there that
/// implements this takes its place (tests choose the beats).
/// </summary>
public interface IBeatSource
{
    int IsBeat();
}
