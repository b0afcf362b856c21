using System.Collections;
using Pulsereel.App.Soundtrack;

namespace Pulsereel.App.Shell;

/// <summary>The controller's soundtrack operations.</summary>
public sealed partial class GeneralManager
{
    private TemplatePlayback? _playback;

    public TemplatePlayback Playback => _playback ??= new TemplatePlayback(this);

    public IEnumerator restartAudio() => Playback.Restart();
}
