/*
 * Measures the files that Mp4Recorder writes through ffmpeg: stream settings, frame timing, sound
 * sync, index position, size, encoder choice and loudness. Export does the recording for the
 * tests; it feeds generated frames and sound on a simulated clock and returns the finished path
 * with the log lines. The tests then read the file through MediaProbe or search its raw bytes, and
 * some also look in the log for what the recorder said it did. They differ mainly in the arguments
 * they give Export.
 */
using System.Globalization;
using Pulsereel.Engine.Core;
using Pulsereel.Platform.Recording;
using Pulsereel.TestSupport;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Tests.Recording;

/// <summary>What platforms check in an upload, measured on files the real recorder wrote through ffmpeg.</summary>
public class EncodingTests
{
    private const int W = 160, H = 288, Rate = 48000;

    /// <summary>
    /// Records a fast export as the app feeds it: frame k at k / fps on a simulated clock, and the song from its first
    /// sample at clock 0 in blocks of one frame; flashes and clicks at the given song times.
    /// </summary>
    private static (string Path, List<string> Log) Export(TempFolder dir, double fps, double length, double[] events,
        int width = W, int height = H, ExportQuality quality = ExportQuality.Fast, bool normalize = true, Func<long, float>? song = null, bool hardware = false)
    {
        var log = new List<string>();
        var l = new Log { WriteToConsole = false };
        // Log lines are collected with their level, both for the tests that search them and for
        // the message when an export fails.
        l.AddSink((level, m) => log.Add($"{level}: {m}"));
        var recorder = new Mp4Recorder(width, height, fps, Rate, 2, null, options: new Mp4RecorderOptions
        {
            Tools = new FfmpegTools(),
            OutputFolder = dir.Path, Log = l, MainThread = a => a(), Length = length, Quality = quality, NormalizeLoudness = normalize,
            HardwareEncoding = hardware,
        });
        var clock = new SimulatedClock();
        var source = new FakeTapSource();
        var audio = new AudioInput(recorder, clock, source);
        var rate = VideoFrameRate.From(fps);
        // Both pictures are made once and committed again and again, since building a 1080 by 1920
        // frame each time would be slow.
        byte[] dark = Fill(width, height, 20), white = Fill(width, height, 235);
        // Events are turned into sample positions by rounding, so a burst starts on the sample
        // nearest to its time.
        var clickSamples = events.Select(e => (long)Math.Round(e * Rate)).ToArray();
        long written = 0;
        // Feeding goes on for half a second past the wanted length, so the recorder has to end the
        // file at Length itself and not simply where the input stops.
        for (long k = 0; rate.TimeOf(k) < length + 0.5; k++)
        {
            var t = rate.TimeOf(k);
            clock.Timestamp = t;
            // A flash covers the frames that start within 0.1 s of the event: three frames at 24 a
            // second, one at 5. The small allowance keeps rounding from pushing the first of them
            // out.
            var flash = events.Any(e => e <= t + 1e-9 && t < e + 0.1);
            recorder.CommitFrame(flash ? white : dark, t);
            // The sound heard while this frame shows, from the song's first sample on.
            var end = (long)Math.Round(rate.TimeOf(k + 1) * Rate);
            // The block runs to the rounded start of the next frame, so its size can vary without
            // drifting. At 29.97 frames a second the first three blocks hold 1602, 1601 and 1602
            // samples.
            var block = new float[(end - written) * 2];
            for (var s = written; s < end; s++)
            {
                var v = song?.Invoke(s) ?? 0f;
                foreach (var c in clickSamples)
                    if (s >= c && s < c + Rate / 200) v = (s - c) % 2 == 0 ? 0.8f : -0.8f;
                // Both channels get the same value, and a click replaces the song at that point
                // rather than being added to it.
                block[(s - written) * 2] = block[(s - written) * 2 + 1] = v;
            }
            // The timestamp comes from the samples written so far, not from the frame's time, so
            // the blocks join without gaps or overlaps.
            source.Play(block, 2, Rate, (double)written / Rate);
            written = end;
        }
        // The audio input is closed before the recorder, so that its sound is handed over before
        // the file is finished.
        audio.Dispose();
        recorder.Dispose();
        var path = recorder.Completion.Result;
        // When no file came out, the collected log becomes the failure message, which shows what
        // went wrong in the export.
        Assert.True(path is not null, string.Join("\n", log));
        return (path!, log);
    }

    private static byte[] Fill(int w, int h, byte v)
    {
        var px = new byte[w * h * 4];
        // The three colour bytes are equal, so the grey comes out the same whichever order the
        // channels are in; the fourth byte makes it opaque.
        for (var i = 0; i < px.Length; i += 4) { px[i] = v; px[i + 1] = v; px[i + 2] = v; px[i + 3] = 255; }
        return px;
    }

    /// <summary>
    /// Turns a fraction as ffprobe prints it into a number: "30000/1001" becomes about 29.97. The
    /// invariant culture keeps the result independent of the machine's language.
    /// </summary>
    private static double Rational(string text)
    {
        var parts = text.Split('/');
        return double.Parse(parts[0], CultureInfo.InvariantCulture) / double.Parse(parts[1], CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(1, 4.0)]
    [InlineData(5, 3.0)]
    [InlineData(24, 2.5)]
    [InlineData(29.97, 3.0)]
    [InlineData(60, 2.2)]
    [InlineData(300, 1.5)]
    public void The_picture_is_high_profile_h264_on_a_constant_grid_with_the_sound_in_step(double fps, double length)
    {
        using var dir = new TempFolder();
        // A click and a flash on the first sample, and on later frames.
        var rate = VideoFrameRate.From(fps);
        // (At the lowest rates a second apart would be adjacent frames, one run of light.)
        double[] marks = fps < 4 ? [0, 2] : [0, 1, 2];
        // Each mark is moved to the start of its nearest frame, because a flash can only begin
        // there. At 29.97 frames a second the mark at 1 s becomes frame 30, at about 1.001 s.
        var events = marks.Select(m => rate.TimeOf((long)Math.Round(m * rate.PerSecond))).ToArray();
        var (path, log) = Export(dir, fps, length, events);

        var v = MediaProbe.Streams(path, "v:0");
        Assert.Equal("High", v.GetProperty("profile").GetString());
        Assert.True(v.GetProperty("has_b_frames").GetInt32() > 0, "no B-frames");
        Assert.Equal("bt709", v.GetProperty("color_space").GetString());
        Assert.Equal("bt709", v.GetProperty("color_transfer").GetString());
        Assert.Equal("bt709", v.GetProperty("color_primaries").GetString());
        Assert.Equal("tv", v.GetProperty("color_range").GetString());
        Assert.Equal(rate.PerSecond, Rational(v.GetProperty("r_frame_rate").GetString()!), 6);
        Assert.Equal(rate.PerSecond, Rational(v.GetProperty("avg_frame_rate").GetString()!), 6);
        // The time base holds every frame's start exactly.
        var timeBase = 1 / Rational(v.GetProperty("time_base").GetString()!);
        // Ticks per second divided by frames per second gives the ticks in one frame, which must
        // be a whole number. A time base of 1/30000 gives 1001 ticks at 30000/1001 frames a
        // second.
        Assert.Equal(0, timeBase / rate.PerSecond % 1, 6);

        var frames = MediaProbe.VideoFrames(path);
        Assert.Equal(rate.FramesIn(length), frames.Count);
        // The count is stored as text; if it is null, -1 stands in and makes the comparison fail.
        Assert.Equal(rate.FramesIn(length), v.GetProperty("nb_frames").GetString() is { } n ? long.Parse(n, CultureInfo.InvariantCulture) : -1);
        Assert.Equal(rate.TimeOf(rate.FramesIn(length)), MediaProbe.D(v, "duration"), 4);
        Assert.Equal(0, MediaProbe.VariableFrameRate(path));
        // Key frames every two seconds, exactly.
        var keys = frames.Select((f, i) => (f.Key, i)).Where(f => f.Key).Select(f => f.i).ToList();
        // Two seconds are rounded to whole frames: 48 at 24 frames a second, 60 at 29.97.
        var gop = (int)Math.Round(2 * rate.PerSecond);
        // The expected list is as long as the one found, so this checks that key frames start at 0
        // and stay evenly spaced.
        Assert.Equal(Enumerable.Range(0, keys.Count).Select(i => i * gop), keys);

        var flashes = MediaProbe.Flashes(frames, MediaProbe.Brightness(path));
        var clicks = MediaProbe.Onsets(MediaProbe.Mono(path, Rate), Rate);
        // Marks at or past the end are not in the file. At 300 frames a second the export lasts
        // 1.5 s, so the mark at 2 s drops out and two remain.
        var events1 = events.Where(e => e < length).ToList();
        Assert.Equal(events1.Count, flashes.Count);
        Assert.Equal(events1.Count, clicks.Count);
        for (var i = 0; i < events1.Count; i++)
        {
            Assert.Equal(events1[i], flashes[i], 4);
            Assert.True(Math.Abs(clicks[i] - flashes[i]) <= 0.001, $"click {clicks[i]:0.0000} s, flash {flashes[i]:0.0000} s at {fps} fps");
        }
        // The input already lies on the frame grid, so the recorder should have had no reason to
        // repeat or drop a frame.
        Assert.Contains(log, l => l.Contains("0 repeated and 0 left out"));
    }

    [Fact]
    public void The_index_is_at_the_front()
    {
        using var dir = new TempFolder();
        var (path, _) = Export(dir, 30, 1, []);
        var head = new byte[1 << 16];
        // The first 64 KiB are read, or the whole file when it is shorter.
        using (var f = File.OpenRead(path)) f.ReadExactly(head, 0, (int)Math.Min(head.Length, f.Length));
        var text = System.Text.Encoding.ASCII.GetString(head);
        var moov = text.IndexOf("moov", StringComparison.Ordinal);
        var mdat = text.IndexOf("mdat", StringComparison.Ordinal);
        // The index (moov) has to come before the media data (mdat), so that a player can start
        // before it has the whole file. If mdat is not within the bytes read, it lies further
        // back, and that passes too.
        Assert.True(moov >= 0 && (mdat < 0 || moov < mdat), $"moov at {moov}, mdat at {mdat}");
    }

    [Fact]
    public void A_1080_by_1920_video_keeps_its_size_and_gets_more_bits()
    {
        using var dir = new TempFolder();
        var (path, _) = Export(dir, 30, 1, [], 1080, 1920);
        var v = MediaProbe.Streams(path, "v:0");
        Assert.Equal(1080, v.GetProperty("width").GetInt32());
        Assert.Equal(1920, v.GetProperty("height").GetInt32());
        // The bit rate grows in proportion to the pixels and to the frame rate: 1080 by 1920 has
        // 2.25 times the pixels of 720 by 1280, and 60 frames a second doubles the rate of 30.
        Assert.Equal(2.25 * Mp4Recorder.BitRateFor(720, 1280, 30), (double)Mp4Recorder.BitRateFor(1080, 1920, 30), 0);
        Assert.Equal(2.0 * Mp4Recorder.BitRateFor(720, 1280, 30), (double)Mp4Recorder.BitRateFor(720, 1280, 60), 0);
    }

    [Theory]
    [InlineData(ExportQuality.Fast, "superfast", 1)]
    [InlineData(ExportQuality.Balanced, "veryfast", 2)]
    [InlineData(ExportQuality.Best, "medium", 7)]
    public void Each_quality_level_uses_its_x264_preset(ExportQuality quality, string preset, int subme)
    {
        using var dir = new TempFolder();
        var (path, log) = Export(dir, 30, 0.5, [], quality: quality);
        // x264 writes its settings into the stream; the presets differ in their subpixel search.
        var text = System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(path));
        // The space after the number ends the match, so that "subme=1" does not also accept a
        // value such as 10.
        Assert.Contains($"subme={subme} ", text);
        Assert.Contains(log, l => l.Contains("libx264") && l.Contains(preset));
    }

    [Fact]
    public void Hardware_encoding_is_used_only_when_a_one_frame_test_encode_works_and_the_log_says_which()
    {
        using var dir = new TempFolder();
        // The outcome depends on the machine, so the test accepts either encoder and checks that
        // the log agrees with the file.
        var (path, log) = Export(dir, 30, 0.5, [], hardware: true);
        var encoder = MediaProbe.Streams(path, "v:0");
        Assert.Equal("h264", encoder.GetProperty("codec_name").GetString());
        Assert.Equal("High", encoder.GetProperty("profile").GetString());
        // Either the probe worked and VAAPI encoded, or it did not and libx264 did; one line tells.
        var line = Assert.Single(log, l => l.Contains("VAAPI") || l.Contains("/dev/dri"));
        // libx264 leaves its name in the stream, so finding it in a file said to come from VAAPI
        // would mean the log was wrong.
        if (line.Contains("encoding with VAAPI")) Assert.DoesNotContain("x264 - core", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(path)));
        else Assert.Contains("encoding with libx264", line);
    }

    public static TheoryData<string, double, double> Songs => new()
    {
        // A name, the tone's amplitude, and how much of it is clipped square wave (loud masters).
        { "quiet", 0.03, 0 },
        { "loud", 0.9, 1 },
        { "full-scale sine", 1.0, 0 },
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_sound_is_brought_to_minus_14_LUFS_with_true_peaks_under_minus_1_dBTP(string song, double amplitude, double square)
    {
        using var dir = new TempFolder();
        // The fixed seed gives the same noise on each run. This relies on Export asking for each
        // sample once and in order.
        var random = new Random(7);
        float Sample(long s)
        {
            // A low and a high tone together; their sum cannot exceed 1.5, which is why it is
            // divided by 1.5 below.
            var tone = Math.Sin(2 * Math.PI * 220 * s / Rate) + 0.5 * Math.Sin(2 * Math.PI * 3520 * s / Rate + 1);
            // Four times the tone, cut off at 1, gives a nearly square wave, the shape of a
            // heavily limited master.
            var clipped = Math.Clamp(tone * 4, -1, 1);
            // A 50 ms burst of noise every half second, with silence between, gives the signal
            // sharp attacks for the peak limit to deal with.
            var beat = s % (Rate / 2) < Rate / 20 ? random.NextDouble() * 2 - 1 : 0;
            // The shares of 0.8 and 0.2 add up to 1, so a sample cannot go beyond the given
            // amplitude.
            return (float)(amplitude * ((1 - square) * tone / 1.5 + square * clipped) * 0.8 + amplitude * 0.2 * beat);
        }
        var (path, log) = Export(dir, 30, 6, [], song: Sample);
        var (lufs, peak) = MediaProbe.Loudness(path);
        // Adding 14 gives the distance from the target: -14.6 LUFS is 0.6 away and passes, while
        // -15.2 fails.
        Assert.True(Math.Abs(lufs + 14) <= 1, $"{song}: {lufs:0.0} LUFS");
        Assert.True(peak <= -1, $"{song}: true peak {peak:0.00} dBTP");
        Assert.Contains(log, l => l.Contains("LUFS") && l.Contains("gain"));
    }

    [Fact]
    public void With_normalising_off_the_sound_is_written_as_recorded()
    {
        using var dir = new TempFolder();
        // A steady tone at a tenth of full scale, so that a gain applied to it would show directly
        // in its peak.
        var (path, log) = Export(dir, 30, 3, [], normalize: false, song: s => (float)(0.1 * Math.Sin(2 * Math.PI * 440 * s / Rate)));
        // The peak is taken over one second, starting half a second in, away from the beginning of
        // the file. The range is narrow enough that a gain of half a decibel either way would
        // leave it.
        var sound = MediaProbe.Mono(path, Rate);
        // ffmpeg folds the two equal channels to mono at −3 dB each: 0.1 · √2.
        Assert.InRange(sound.Skip(Rate / 2).Take(Rate).Max(), 0.134, 0.149);
        Assert.Contains(log, l => l.Contains("normalisation is off"));
    }
}
