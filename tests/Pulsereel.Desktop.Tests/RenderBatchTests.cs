/*
 * Runs render --batch over four lines, two good and two bad, and checks by the exit code, the
 * printed lines and the files made that a failing line costs only its own video. The pictures, the
 * song and the content folder are those the class's constructor lays in _dir.
 */
using Pulsereel.TestSupport;

namespace Pulsereel.Desktop.Tests;

/// <summary>render --batch: one video per line, each line's errors reported on its own.</summary>
public sealed partial class RenderCommandTests
{
    [SkippableFact]
    public void A_batch_renders_each_good_line_and_reports_a_bad_line_and_a_missing_photo_on_their_own()
    {
        Display.Require();
        var batch = _dir.Combine("videos.jsonl");
        File.WriteAllLines(batch,
        [
            """{"template": "Duo", "photos": {"0": "red.png", "1": "green.png"}, "song": "song.wav", "out": "batch-1.mp4"}""",
            """{"template": "Duo", "photos": {"0": "no-such-photo.png"}, "out": "batch-2.mp4"}""",
            """{"template": "Duo", "out": """,
            """{"template": "Duo", "song": "song.wav", "fps": 25, "out": "batch-4.mp4"}""",
        ]);

        var (code, stdout, stderr) = Run(null, "render", "--content", _dir.Combine("content"), "--batch", batch);

        Assert.True(code == 1, stdout + stderr);
        Assert.Contains("[1/4] line 1: Duo -> batch-1.mp4 in", stdout);
        Assert.Contains("line 2: not rendered: the photo 'no-such-photo.png' for slot 0 does not exist", stdout);
        Assert.Contains("line 3: not rendered: not a JSON object", stdout);
        Assert.Contains("[4/4] line 4: Duo -> batch-4.mp4 in", stdout);
        Assert.Contains("2 of 4 videos made", stdout);
        Assert.True(File.Exists(_dir.Combine("batch-1.mp4")));
        Assert.False(File.Exists(_dir.Combine("batch-2.mp4")));
        Assert.Contains("r_frame_rate=25/1", MediaTool.Run("ffprobe", "-v", "error", "-show_entries", "stream=r_frame_rate", "-of", "compact", _dir.Combine("batch-4.mp4")));
    }
}
