using System.Numerics;
using Pulsereel.App.Shell;
using Pulsereel.App.Soundtrack;
using Pulsereel.App.Tests.Recording;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Tests.Soundtrack;

public class SongPartStripTests
{
    /// <summary>Twenty seconds: quiet for ten, then loud.</summary>
    private static AudioClip QuietThenLoud()
    {
        const int rate = 48000;
        var samples = new float[20 * rate * 2];
        for (var i = 0; i < 20 * rate; i++)
            samples[2 * i] = samples[2 * i + 1] = (float)((i < 10 * rate ? 0.05 : 0.6) * Math.Sin(2 * Math.PI * 330 * i / rate));
        return new AudioClip("quiet then loud", samples, 2, rate);
    }

    private static Vector2 World(SceneObject o, float fx, float fy)
    {
        var r = o.Rect!.Rect;
        var p = Vector3.Transform(new Vector3(r.X + fx * r.Width, r.Y + fy * r.Height, 0), o.Transform.WorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void The_window_starts_on_the_loud_part_follows_a_drag_and_each_length_chip_sets_the_length()
    {
        using var f = new RecordingFixture(stateSeconds: 4, clipSeconds: 2, fast: true);
        var gm = f.Manager;
        var panel = gm.allObjects[Panels.Editing];
        var box = panel.FindChild("SongPart")!;
        var strip = box.GetComponent<SongPartStrip>()!;
        var area = box.FindChild("Loudness")!;
        var window = area.FindChild("Window")!;
        gm.defaultsound!.Clip = QuietThenLoud();
        gm.songPart.NewSong();
        f.Host.Step(3);

        // By default on the loud half, for the template's own 4 s.
        Assert.InRange(gm.songPart.StartSeconds, 9.5, 10.5);
        Assert.Equal(SongLengthChoice.Template, gm.songPart.Length);
        Assert.Equal(4, strip.VideoSeconds, 3);
        Assert.True(window.ActiveSelf);
        Assert.InRange(World(window, 0.5f, 1).Y, World(area, 0.5f, 0.45f).Y, World(area, 0.5f, 0.55f).Y);
        Assert.Contains("0:", box.FindChild("Time")!.GetComponent<Text>()!.Value);
        Assert.Equal(SongPartStrip.Rows, area.Children.Count(c => c.Name.StartsWith("Row")));

        // Each chip sets its length and is the one marked.
        var lengths = panel.FindChild("Lengths")!;
        var expected = new (SongLengthChoice, double?)[]
            { (SongLengthChoice.Seconds, 15), (SongLengthChoice.Seconds, 30), (SongLengthChoice.Seconds, 60), (SongLengthChoice.WholeSong, null), (SongLengthChoice.Template, null) };
        foreach (var (i, (choice, seconds)) in new[] { 1, 2, 3, 4, 0 }.Zip(expected))
        {
            f.Host.Tap(lengths.GetChild(i));
            f.Host.Step();
            Assert.Equal(choice, gm.songPart.Length);
            if (seconds is { } s) Assert.Equal(s, gm.songPart.Seconds);
            Assert.Equal(Color.FromHex("#FF3D7F"), lengths.GetChild(i).GetComponent<Image>()!.Color);
            Assert.All(Enumerable.Range(0, 5).Where(k => k != i), k => Assert.NotEqual(Color.FromHex("#FF3D7F"), lengths.GetChild(k).GetComponent<Image>()!.Color));
        }

        // A drag to a quarter of the way down puts the window's middle there: the start is 5 s less 2 s.
        f.Host.PointerDown(World(area, 0.5f, 0.9f));
        f.Host.Step();
        f.Host.PointerMove(World(area, 0.5f, 0.75f));
        f.Host.Step();
        f.Host.PointerUp();
        f.Host.Step(2);
        Assert.True(gm.songPart.StartChosen);
        Assert.InRange(gm.songPart.StartSeconds, 2.8, 3.2);
        // The preview plays from there.
        Assert.InRange(gm.defaultsound.Time, 2.8, 3.5);
    }
}
