/*
 * Checks with real key events that Ctrl+V adds the desktop's clipboard to the end of a focused
 * field's value. The test runs a canvas with one field in a real window, hands the clipboard text
 * to an xclip process, and lets XdotoolInput press the keys while the host runs its frames. xclip
 * serves the text itself, so it has to live until the paste is over and is ended only in the
 * finally block.
 */
using System.Diagnostics;
using Pulsereel.Engine.Frame;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Hosting;

[Collection(WindowCollection.Name)]
public class PasteWindowTests
{
    private const string Title = "Pulsereel paste test";

    /// <summary>Ctrl+V puts the desktop's clipboard into the focused field, its lines joined into one.</summary>
    [SkippableFact]
    public void Ctrl_v_pastes_the_clipboard_into_the_focused_field()
    {
        Display.Require();
        Skip.IfNot(File.Exists("/usr/bin/xdotool") && File.Exists("/usr/bin/xclip"), "xdotool or xclip is not installed (scripts/setup.sh --test installs them)");
        using var host = new WindowedHost(Title, 200, 200);
        var scene = new GameScene(host.Graphics);
        FramePipeline.For(scene);
        var canvas = scene.CreateObject("canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var box = new SceneObject("Field", isUi: true);
        canvas.Add(box);
        var field = box.AddComponent<InputField>();
        field.TextComponent = box.AddComponent<Text>();
        field.Value = "Night in ";
        field.Focus(true);
        host.Run(scene, _ => false);

        // The clipboard is held by xclip in the foreground until it is ended.
        using var clipboard = Process.Start(new ProcessStartInfo("xclip", ["-verbose", "-selection", "clipboard", "-i"])
            { RedirectStandardInput = true, RedirectStandardError = true })!;
        try
        {
            clipboard.StandardInput.Write("Tokyo 東京\nby night");
            clipboard.StandardInput.Close();
            // Waits for xclip to report that it is waiting for requests, since keys sent sooner
            // could paste the clipboard's earlier content. A null line means xclip closed its
            // error stream, and ends the wait too.
            for (var line = clipboard.StandardError.ReadLine(); line is not null && !line.StartsWith("Waiting"); line = clipboard.StandardError.ReadLine()) { }
            XdotoolInput.SendUntil(host, scene, Title, () => field.Value != "Night in ", "keydown", "ctrl", "sleep", "0.3", "key", "v", "sleep", "0.3", "keyup", "ctrl");
        }
        finally
        {
            clipboard.Kill();
        }
        Assert.Equal("Night in Tokyo 東京 by night", field.Value);
    }
}
