namespace Pulsereel.App.Recording;

/// <summary>Where <see cref="ReplayCam"/> is with a recording.</summary>
public enum RecorderState
{
    /// <summary>No recording.</summary>
    Idle,

    /// <summary>Frames and sound go to the recorder.</summary>
    Recording,

    /// <summary>Stopped; the encoder is finishing the file.</summary>
    Finishing,
}
