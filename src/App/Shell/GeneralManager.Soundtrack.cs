using System.Collections;
using Pulsereel.App.Soundtrack;

namespace Pulsereel.App.Shell;

/// <summary>The controller's soundtrack operations.</summary>
public sealed partial class GeneralManager
{
    public IEnumerator restartAudio() => _playback.Restart();
}
