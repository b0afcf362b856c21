namespace Pulsereel.App.Photos;

/// <summary>What moves a <see cref="PhotoSequencer"/> on to its next photo.</summary>
public enum SequenceTrigger
{
    /// <summary>Every n-th energy beat, within the minimum and maximum hold.</summary>
    EnergyBeats,

    /// <summary>Bar boundaries of the music's tempo (a beat near the boundary takes the change).</summary>
    Bars,
}
