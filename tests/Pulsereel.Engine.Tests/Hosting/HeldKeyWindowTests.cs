using Pulsereel.Engine.Frame;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Hosting;

[Collection(WindowCollection.Name)]
public class HeldKeyWindowTests
{
    private const string Title = "Pulsereel held key test";

    /// <summary>A key held down repeats as the desktop repeats it (Backspace deleting a word).</summary>
    [SkippableFact]
    public void A_held_backspace_repeats()
    {
        Display.Require();
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (scripts/setup.sh --test installs it)");
        using var host = new WindowedHost(Title, 200, 200);
        var scene = new GameScene(host.Graphics);
        FramePipeline.For(scene);
        scene.CreateObject("canvas", isUi: true).AddComponent<Canvas>();
        host.Run(scene, _ => false);

        int Presses(string key, Key counted)
        {
            // Held for 1.5 s: the X server's repeat starts after its delay (660 ms by default) at 25 a second.
            var presses = 0;
            XdotoolInput.Send(host, scene, Title, () => { if (scene.Input.GetKeyDown(counted)) presses++; }, "keydown", key, "sleep", "1.5", "keyup", key);
            return presses;
        }

        // Another test's window opening on the shared display can take the focus for a while: three tries at most.
        var backspaces = 0;
        for (var attempt = 0; attempt < 3 && backspaces < 5; attempt++) backspaces = Presses("BackSpace", Key.Backspace);
        Assert.True(backspaces >= 5, $"{backspaces} Backspace presses in 1.5 s held");
    }
}
