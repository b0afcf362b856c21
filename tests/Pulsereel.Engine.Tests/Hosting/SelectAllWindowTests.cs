/*
 * Checks that Ctrl+A marks all of a focused field's value, that the mark is visible, and that
 * typing then replaces the value and hides the mark. The scene gives the field a red selection
 * object that fills the window, and the test samples one pixel clear of the text before the
 * selection, during it and after the typing. Keys come from xdotool through XdotoolInput while the
 * host runs frames.
 */
using Pulsereel.Engine.Frame;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Hosting;

[Collection(WindowCollection.Name)]
public class SelectAllWindowTests
{
    private const string Title = "Pulsereel select-all test";

    /// <summary>Ctrl+A marks the whole value of the focused field, and what is typed next replaces it.</summary>
    [SkippableFact]
    public void Ctrl_a_selects_the_whole_field_and_typing_replaces_it()
    {
        Display.Require();
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (scripts/setup.sh --test installs them)");
        using var host = new WindowedHost(Title, 200, 200);
        var scene = new GameScene(host.Graphics);
        FramePipeline.For(scene);
        var canvas = scene.CreateObject("canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var background = scene.CreateObject("background", canvas, isUi: true);
        background.Rect!.Stretch();
        background.AddComponent<Image>().Color = Color.FromHex("#202030");
        var box = new SceneObject("Field", isUi: true);
        canvas.Add(box);
        box.Rect!.Stretch();
        var mark = new SceneObject("Selection", isUi: true);
        // Added ahead of the label, so that the text is drawn over the mark and not under it.
        box.Add(mark);
        mark.Rect!.Stretch();
        mark.AddComponent<Image>().Color = Color.Red;
        var label = new SceneObject("Value", isUi: true);
        box.Add(label);
        label.Rect!.Stretch();
        var field = box.AddComponent<InputField>();
        field.TextComponent = label.AddComponent<Text>();
        field.SelectionMark = mark;
        field.Keys = scene.Input.CaptureKeys();
        field.Value = "Night";
        field.Focus(true);
        host.Run(scene, _ => false);
        // Low in the field, away from the text.
        var (px, w, h) = host.CaptureFrame(scene);
        Screenshots.Save("select-all-before", px, w, h);
        // The red mark already fills the field, so seeing the background here shows that it stays
        // hidden while nothing is selected.
        Assert.Equal((0x20, 0x20, 0x30), Screenshots.Pixel(px, w, 100, 185));

        void Send(params string[] args) => XdotoolInput.Send(host, scene, Title, null, args);

        XdotoolInput.SendUntil(host, scene, Title, () => field.AllSelected, "keydown", "ctrl", "sleep", "0.3", "key", "a", "sleep", "0.3", "keyup", "ctrl");
        (px, w, h) = host.CaptureFrame(scene);
        Screenshots.Save("select-all", px, w, h);
        Assert.True(field.AllSelected);
        Assert.Equal("Night", field.Value);
        Assert.Equal((255, 0, 0), Screenshots.Pixel(px, w, 100, 185));

        // Sent once, without SendUntil's retries. The selected "Night" has to give way to the
        // first letter and the others to follow it, which leaves "Day" and not "NightDay".
        Send("type", "--delay", "50", "Day");
        Assert.Equal("Day", field.Value);
        (px, w, h) = host.CaptureFrame(scene);
        Assert.Equal((0x20, 0x20, 0x30), Screenshots.Pixel(px, w, 100, 185));
    }
}
