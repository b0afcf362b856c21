namespace Pulsereel.Platform.Pickers;

/// <summary>Lets the user choose a sound file; the answer comes on the main thread.</summary>
public interface IMediaPicker
{
    /// <summary>True while a chooser is open.</summary>
    bool IsBusy { get; }

    /// <summary>
    /// Opens a chooser for one audio file. <paramref name="picked"/> receives the full path of the chosen file, or
    /// null when the user cancelled; it is called exactly once.
    /// </summary>
    void PickAudio(AudioPickRequest request, Action<string?> picked);
}
