namespace Pulsereel.App.Soundtrack;

/// <summary>
/// Whether a recording has the template's sound now. The edited template loops the chosen part of its song, but not
/// while a recording plays it through; the app's composition supplies the recorder's state.
/// </summary>
public interface IRecordingStatus
{
    bool IsRecording { get; }
}
