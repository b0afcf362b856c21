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

    [Fact]
    public void Until_the_song_is_read_the_strip_says_so_then_fills_and_puts_the_window_on_the_loud_part()
    {
        using var f = new RecordingFixture(stateSeconds: 4, clipSeconds: 2, fast: true);
        var gm = f.Manager;
        var box = gm.allObjects[Panels.Editing].FindChild("SongPart")!;
        var area = box.FindChild("Loudness")!;
        var window = area.FindChild("Window")!;
        var time = box.FindChild("Time")!.GetComponent<Text>()!;
        var rows = () => area.Children.Where(c => c.Name.StartsWith("Row")).ToList();

        // A song still being decoded: its first five quiet seconds are in.
        const int rate = 48000;
        var pages = new PcmPages(2);
        var song = new AudioClip("streamed", pages, rate);
        void Append(double from, double to, double level)
        {
            var chunk = new short[(int)((to - from) * rate) * 2];
            for (var k = 0; k < chunk.Length / 2; k++)
                chunk[2 * k] = chunk[2 * k + 1] = (short)(level * 32767 * Math.Sin(2 * Math.PI * 330 * k / rate));
            pages.Append(chunk);
        }
        Append(0, 5, 0.05);
        gm.defaultsound!.Clip = song;
        gm.songPart.NewSong();
        f.Host.Step(2);
        Assert.Equal(SongPartStrip.ReadingLabel, time.Value);
        Assert.False(window.ActiveSelf);
        Assert.Equal(SongPartStrip.Rows, rows().Count(r => r.ActiveSelf));
        var firstWidth = rows()[0].Rect!.AnchorMax.X;

        // The loud rest comes in and the song is complete: the strip is drawn again with it, and the window and the
        // time show the loud part.
        Append(5, 20, 0.6);
        pages.Complete();
        f.Host.Step(2);
        Assert.True(window.ActiveSelf);
        Assert.InRange(gm.songPart.StartSeconds, 4.5, 5.5);
        Assert.StartsWith("0:0", time.Value);
        // The quiet start, the loudest heard at first, is now drawn against the loud part.
        Assert.True(rows()[0].Rect!.AnchorMax.X < firstWidth - 0.5f, "the quiet start is drawn against the loud part");
    }

    [Fact]
    public void The_default_start_is_worked_out_again_when_the_videos_length_changes()
    {
        var part = new Pulsereel.App.Session.SongPart();
        var song = QuietThenLoud();
        // Before the template's animation runs, its length is the whole 20 s song's: the start is its beginning.
        part.SettleDefault(song, 20);
        Assert.Equal(0, part.StartSeconds);
        Assert.True(part.IsSettled(song, 20));
        Assert.False(part.IsSettled(song, 4));
        Assert.True(part.SettleDefault(song, 4));
        Assert.InRange(part.StartSeconds, 9.5, 10.5);
        // A chosen start stays whatever the length.
        part.ChooseStart(2, song.Length);
        Assert.False(part.SettleDefault(song, 8));
        Assert.Equal(2, part.StartSeconds);
    }
}
