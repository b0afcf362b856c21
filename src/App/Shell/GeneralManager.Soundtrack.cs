using System.Collections;
using Pulsereel.App.Recording;
using Pulsereel.App.Soundtrack;

namespace Pulsereel.App.Shell;

/// <summary>The controller's soundtrack operations, and the recorder's state for the soundtrack's loop.</summary>
public sealed partial class GeneralManager : IRecordingStatus
{
    public IEnumerator restartAudio() => _playback.Restart();

    bool IRecordingStatus.IsRecording => Scene.Services.Get<ReplayCam>() is { IsBusy: true };
}
