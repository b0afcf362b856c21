/*
 * Checks what SongPartPane shows before and after a song's start is known. The pane is built on a
 * canvas in a headless host and reads a fake ISongPartChoice. The test changes that object between
 * steps of the host and looks at the label, the window and the column heights after each.
 */
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Pickers;

namespace Pulsereel.Platform.Tests.Pickers;

public class SongPartPaneTests
{
    /// <summary>A previewed song whose start becomes known when the test says so.</summary>
    private sealed class Choice : ISongPartChoice
    {
        /// <summary>
        /// Eighty loudness values, the first forty quiet and the rest ten times as loud, so the
        /// drawn columns must rise from left to right.
        /// </summary>
        public IReadOnlyList<float> Loudness { get; set; } = Enumerable.Range(0, 80).Select(i => i < 40 ? 0.1f : 1f).ToArray();
        public double SongSeconds { get; set; } = 20;
        public bool IsStartKnown { get; set; }
        public double StartSeconds { get; set; }
        public double PartSeconds => 10;
        public IReadOnlyList<string> LengthLabels { get; } = ["Own", "15 s"];
        public int LengthIndex => 0;
        public void ChooseLength(int index) { }
        public void ChooseStart(double seconds) => StartSeconds = seconds;
    }

    [Fact]
    public void Until_the_start_is_known_the_pane_says_the_song_is_being_read_and_shows_no_part_of_it()
    {
        var host = new HeadlessHost();
        var canvas = host.Scene.CreateObject("Canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var choice = new Choice();
        var pane = SongPartPane.Build(canvas, choice);
        pane.Show(true);
        // This is a function and not a list, so each call reads the column heights as they are
        // after the latest step.
        var columns = () => pane.Strip.Children.Where(c => c.Name.StartsWith("Column")).Select(c => c.Rect!.AnchorMax.Y).ToList();
        host.Step(2);
        Assert.Equal(SongPartPane.ReadingLabel, pane.Label);
        Assert.False(pane.Window.ActiveSelf);
        Assert.All(columns(), h => Assert.Equal(0, h));

        choice.IsStartKnown = true;
        choice.StartSeconds = 10;
        // The pane has to pick up the new state by itself during this step; the test does not call
        // Show or Build again.
        host.Step();
        // A start of 10 seconds reads "0:10", and the second figure is the fake's PartSeconds.
        Assert.Equal("0:10 · 10 s", pane.Label);
        Assert.True(pane.Window.ActiveSelf);
        Assert.True(columns()[^1] > 2 * columns()[0], "the loud end stands higher");
    }
}
