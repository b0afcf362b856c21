using Pulsereel.App.Recording;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Tests.Recording;

public class RecordingProgressTests
{
    [Theory]
    // A recording in real time: the video still to record is the time left.
    [InlineData(false, 10, 30, 10, "0:20 left")]
    // A fast export at half the video's pace takes twice the video still to make, at three times its pace a third.
    [InlineData(true, 10, 30, 20, "0:40 left")]
    [InlineData(true, 15, 30, 5, "0:05 left")]
    // Before a first second of video is made its pace is not known.
    [InlineData(true, 0.5, 30, 1, "")]
    public void The_time_left_of_a_fast_export_follows_its_pace(bool fast, double elapsed, float length, double wallSeconds, string expected)
    {
        var text = new SceneObject("TimeLeft", isUi: true).AddComponent<Text>();
        RecordingProgress.Show(RecorderState.Recording, fast, elapsed, length, wallSeconds, null, null, text);
        Assert.Equal(expected, text.Value);
    }
}
