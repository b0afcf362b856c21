using Pulsereel.Engine.Core;
using Pulsereel.Platform.Recording;
using Pulsereel.TestSupport;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Tests.Recording;

/// <summary>A recording of a known length ends there however late it is stopped; a cancelled one leaves nothing.</summary>
public class Mp4RecorderLengthTests
{
    private const int W = 320, H = 568, Rate = 48000;

    private static Mp4Recorder Recorder(TempFolder dir, List<string> reported, List<string> failures, double? length)
    {
        var log = new Log { WriteToConsole = false };
        var recorder = new Mp4Recorder(W, H, 30, Rate, 2, reported.Add, 1_000_000, 1,
            new Mp4RecorderOptions { Tools = new FfmpegTools(), OutputFolder = dir.Path, Log = log, MainThread = a => a(), Length = length });
        recorder.Failed += failures.Add;
        return recorder;
    }

    /// <summary>Frames every step up to the last time, and a frame's worth of tone with each.</summary>
    private static void Feed(Mp4Recorder recorder, double step, double last)
    {
        var frame = new byte[W * H * 4];
        var samples = new float[(int)Math.Round(step * Rate) * 2];
        Array.Fill(samples, 0.25f);
        for (var t = 0.0; t <= last + 1e-9; t += step)
        {
            recorder.CommitFrame(frame, t);
            recorder.CommitSamples(samples, t);
        }
    }

    [Theory]
    [InlineData(1.0 / 30, 2.5, 2.0)] // stopped half a second late: the extra frames and sound are left out
    [InlineData(1.0 / 30, 1.2, 2.0)] // stopped early (a stall): the last frame lasts until the length
    [InlineData(1.0 / 60, 1.999, 2.0)]
    public void The_file_is_as_long_as_its_length(double step, double fedUntil, double length)
    {
        using var dir = new TempFolder();
        List<string> reported = new(), failures = new();
        var recorder = Recorder(dir, reported, failures, length);
        Feed(recorder, step, fedUntil);
        recorder.Dispose();
        var path = recorder.Completion.Result;
        Assert.NotNull(path);
        var file = double.Parse(MediaTool.Run("ffprobe", "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", path!).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var video = MediaProbe.D(MediaProbe.Streams(path!, "v:0"), "duration");
        var audio = MediaProbe.D(MediaProbe.Streams(path!, "a:0"), "duration");
        var durations = $"file {file}, video {video}, audio {audio}";
        Assert.True(file >= length - step && file <= length + 0.03, durations);
        Assert.True(video >= length - 2 * step && video <= length + 1e-3, durations);
        Assert.True(audio >= length - 0.03 && audio <= length + 0.03, durations);
    }

    [Fact]
    public void A_cancelled_recording_leaves_no_file_and_reports_nothing()
    {
        using var dir = new TempFolder();
        List<string> reported = new(), failures = new();
        var recorder = Recorder(dir, reported, failures, null);
        Feed(recorder, 1.0 / 30, 1.0);
        recorder.Cancel();
        Assert.Null(recorder.Completion.Result);
        Assert.True(recorder.IsCancelled);
        Assert.Empty(reported);
        Assert.Empty(failures);
        Assert.Empty(Directory.GetFiles(dir.Path));

        // Cancelled after the stop, while ffmpeg is still finishing: no file either.
        var late = Recorder(dir, reported, failures, null);
        Feed(late, 1.0 / 30, 1.0);
        late.Dispose();
        late.Cancel();
        var result = late.Completion.Result;
        if (result is not null) Assert.True(File.Exists(result)); // finished before the cancel arrived
        else Assert.Empty(Directory.GetFiles(dir.Path));
        Assert.Empty(failures);
    }
}
