namespace Pulsereel.Engine.Audio;

/// <summary>Kinds of beat a <see cref="BeatDetector"/> reports, combined as a set of bits.</summary>
[Flags]
public enum BeatKind
{
    None = 0,
    Kick = 1,
    Snare = 2,
    HiHat = 4,
    Energy = 8,
}
