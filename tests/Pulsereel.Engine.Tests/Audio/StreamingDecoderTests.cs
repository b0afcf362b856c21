/*
 * Checks StreamingDecoder and the clips that grow while it decodes. StartAsync hands a clip over
 * after its first seconds and fills the rest in the background, while DecodeAsync returns once the
 * whole song is there; both give a null clip and a message on failure. Songs are generated into a
 * TempFolder, and stalls are played by a shell script passed in place of ffmpeg. The playback
 * tests need no file: they Append to a PcmPages and then call Complete, with an AudioSource
 * reading it in between.
 */
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Tasks;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Audio;

public class StreamingDecoderTests
{
    [Fact]
    public void A_song_is_handed_over_at_its_own_rate_and_fills_to_its_whole_length()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("tone.flac");
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "aevalsrc=0.5*sin(2*PI*1000*t)|0.5*sin(2*PI*1000*t):s=44100:d=12", path);
        var (clip, error) = StreamingDecoder.StartAsync(path, 48000).GetAwaiter().GetResult();
        Assert.True(clip is not null, error);
        Assert.Equal(44100, clip!.Frequency);
        Assert.Equal(2, clip.Channels);
        // The second condition covers a decode that has already finished by the time the clip is
        // looked at.
        Assert.True(clip.FrameCount >= StreamingDecoder.StartSeconds * 44100 || clip.IsComplete);
        Assert.True(SpinWait.SpinUntil(() => clip.IsComplete, TimeSpan.FromSeconds(20)));
        Assert.InRange(clip.FrameCount, 12 * 44100 - 2048, 12 * 44100 + 2048);
        var left = new float[44100];
        // Samples are interleaved, so frame f of the left channel is at f * 2. Second 5 lies
        // beyond the part the clip is handed over with, so this measures sound that arrived later.
        for (var i = 0; i < left.Length; i++) left[i] = clip.Pages![(44100 * 5 + i) * 2];
        var (amplitude, _) = SignalMeasure.Sine(left, 1000, 44100);
        Assert.InRange(amplitude, 0.47, 0.53);
    }

    [Theory]
    [InlineData("broken.mp3", "not a song")]
    [InlineData("empty.wav", "")]
    [InlineData("missing.flac", null)]
    public void A_file_without_sound_gives_no_clip_and_says_why(string name, string? content)
    {
        using var folder = new TempFolder();
        var path = folder.Combine(name);
        // Null content leaves the file out altogether, while an empty string creates one with no
        // bytes.
        if (content is not null) File.WriteAllText(path, content);
        var (clip, error) = StreamingDecoder.StartAsync(path, 48000).GetAwaiter().GetResult();
        Assert.Null(clip);
        Assert.NotEqual("", error);
    }

    /// <summary>
    /// The second script prints twelve bytes and then sleeps, so the deadline must hold for a
    /// decoder that has written something but no sound.
    /// </summary>
    [Theory]
    [InlineData("writes nothing", "exec sleep 600")]
    [InlineData("writes the header, then stalls", "printf 'RIFF\\377\\377\\377\\377WAVE'; exec sleep 600")]
    public void A_decoder_that_stalls_before_the_first_seconds_gives_up_at_its_deadline_and_is_stopped(string how, string script)
    {
        using var folder = new TempFolder();
        var song = folder.Combine("song.flac");
        // The song is a valid file, so the failure has to come from the script.
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "anullsrc=r=44100:cl=stereo", "-t", "1", song);
        var ffmpeg = folder.Combine("ffmpeg");
        var pidFile = folder.Combine("pid");
        // The shell writes its own process id, then exec turns that same process into sleep. The
        // id in the file is therefore that of the process which must be stopped.
        File.WriteAllText(ffmpeg, $"#!/bin/sh\necho $$ > {pidFile}\n{script}\n");
        File.SetUnixFileMode(ffmpeg, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var (clip, error) = StreamingDecoder.StartAsync(song, 48000, ffmpeg: ffmpeg, startDeadline: TimeSpan.FromSeconds(1)).GetAwaiter().GetResult();

        Assert.Null(clip);
        Assert.True(error.Contains("gave no sound within 1 s"), $"{how}: {error}");
        AssertStopped(pidFile);
    }

    [Fact]
    public void A_whole_decode_whose_source_stops_giving_sound_ends_with_a_message_and_the_decoder_stopped()
    {
        using var folder = new TempFolder();
        var song = folder.Combine("song.flac");
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "anullsrc=r=44100:cl=stereo", "-t", "1", song);
        // The script is itself called ffmpeg, so the real one is looked up on the PATH and called
        // by its full path.
        var real = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "ffmpeg")).First(File.Exists);
        var ffmpeg = folder.Combine("ffmpeg");
        // Here the shell runs the real decoder as a child and becomes sleep only afterwards, so
        // the id written first still names the process to be stopped.
        var pidFile = folder.Combine("pid");
        // Three seconds of sound (past the first two the clip is handed over with), then nothing more, never ending.
        File.WriteAllText(ffmpeg, $"#!/bin/sh\necho $$ > {pidFile}\n{real} -v error -f lavfi -i anullsrc=r=44100:cl=stereo -t 3 -f wav -acodec pcm_f32le pipe:1\nexec sleep 600\n");
        File.SetUnixFileMode(ffmpeg, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var decode = StreamingDecoder.DecodeAsync(song, 48000, ffmpeg: ffmpeg, stallDeadline: TimeSpan.FromSeconds(1));

        // The wait is bounded so that a decode that hangs fails this test instead of blocking the
        // whole run.
        Assert.True(decode.Wait(TimeSpan.FromSeconds(30)), "the decode waited on for good");
        var (clip, error) = decode.Result;
        // Three seconds were decoded by then, but a whole decode does not hand over part of a
        // song.
        Assert.Null(clip);
        Assert.Contains("stopped giving sound for 1 s", error);
        AssertStopped(pidFile);
    }

    /// <summary>The stand-in decoder is gone (or was stopped before its first line ran, on a loaded machine).</summary>
    private static void AssertStopped(string pidFile)
    {
        // With no id written there is no process to look for, so the check ends here.
        if (!File.Exists(pidFile) || File.ReadAllText(pidFile).Trim() is not { Length: > 0 } written) return;
        var pid = int.Parse(written);
        // The third field of the stat file is the process state. Z marks a process that has ended
        // but has not been collected by its parent, which counts as stopped.
        Assert.True(SpinWait.SpinUntil(() => !File.Exists($"/proc/{pid}/stat") || File.ReadAllText($"/proc/{pid}/stat").Split(' ')[2] == "Z", TimeSpan.FromSeconds(5)),
            "the stalled decoder is stopped");
    }

    [Fact]
    public void Past_what_is_decoded_the_clip_plays_silence_and_ends_only_once_complete()
    {
        var pages = new PcmPages(2);
        // A sample of 16384 is half of the 16-bit range and plays as 0.5. These 24000 frames last
        // 0.5 s, so in the 1 s render below frame 1000 has sound and frame 30000 is past the
        // decoded part.
        pages.Append(Enumerable.Repeat((short)16384, 24000 * 2).ToArray());
        var clip = new AudioClip("growing", pages, 48000);
        var (host, source) = AudioFixtures.Player(clip);
        var mix = new float[48000 * 2];
        host.Audio.Render(mix);
        Assert.InRange(mix[2 * 1000], 0.49f, 0.51f);
        Assert.Equal(0f, mix[2 * 30000]);
        Assert.True(source.IsPlaying);

        pages.Append(Enumerable.Repeat((short)16384, 12000 * 2).ToArray());
        pages.Complete();
        // This render is longer than the whole clip of 36000 frames, so it reaches the end
        // wherever the first one left the playhead.
        host.Audio.Render(mix);
        Assert.False(source.IsPlaying);
        Assert.Equal(36000, clip.FrameCount);
    }

    [Fact]
    public void A_clip_still_decoding_can_be_sought_past_what_is_decoded_and_plays_from_there_once_it_arrives()
    {
        var pages = new PcmPages(2);
        var clip = new AudioClip("growing", pages, 48000);
        var (host, source) = AudioFixtures.Player(clip);
        source.Time = 0.5f; // nothing decoded yet
        Assert.Equal(0.5f, source.Time, 3);

        pages.Append(Enumerable.Repeat((short)0, 24000 * 2).ToArray()); // 0.5 s of silence, then the part's sound
        pages.Append(Enumerable.Repeat((short)16384, 48000 * 2).ToArray());
        // 0.75 s is frame 36000, past the 24000 silent ones, so the first rendered frame reads 0.5
        // only if playback really starts from the sought position.
        source.Time = 0.75f;
        Assert.Equal(0.75f, source.Time, 3);
        var mix = new float[4800 * 2];
        host.Audio.Render(mix);
        Assert.InRange(mix[0], 0.49f, 0.51f);

        pages.Complete();
        source.Time = 10;
        Assert.Equal(1.5f, source.Time, 2); // a complete clip clamps to its end
    }

    [Fact]
    public void A_source_behind_its_decoder_counts_as_background_work_until_enough_is_decoded_ahead()
    {
        var pages = new PcmPages(2);
        pages.Append(Enumerable.Repeat((short)16384, 12000 * 2).ToArray()); // 0.25 s at 48 kHz
        var clip = new AudioClip("growing", pages, 48000);
        var (_, source) = AudioFixtures.Player(clip);
        IBackgroundWork work = source;
        Assert.True(work.IsWorking); // less than half a second ahead of the playhead
        // Now 36000 frames, or 0.75 s, are decoded and the playhead has not been moved by any
        // render, so the lead exceeds half a second.
        pages.Append(Enumerable.Repeat((short)16384, 24000 * 2).ToArray());
        Assert.False(work.IsWorking);
        source.Stop();
        pages.Complete();
        Assert.False(work.IsWorking);
    }

    /// <summary>
    /// One tone per layout; <c>expected</c> is the level each side should have relative to the tone's amplitude: a
    /// mono file at full level on both sides, 5.1 folded with the standard coefficients (front pair as is, the centre
    /// at -3 dB into both), not ffmpeg's normalised down-mix.
    /// </summary>
    [Theory]
    [InlineData("mono", "0.5*sin(2*PI*440*t)", 1, 1.0, 1.0)]
    [InlineData("stereo", "0.5*sin(2*PI*440*t)|0.25*sin(2*PI*440*t)", 2, 1.0, 0.5)]
    [InlineData("5.1", "0.5*sin(2*PI*440*t)|0|0.5*sin(2*PI*440*t)|0|0|0", 2, 1.707, 0.707)]
    public void Every_layout_plays_at_the_same_level_whichever_path_decodes_it(string layout, string expression, int channels, double left, double right)
    {
        using var folder = new TempFolder();
        var path = folder.Combine(layout + ".flac");
        // In 5.1 the first and third channels are front left and centre. The left side adds both,
        // 0.5 x 1.707 = 0.854, which stays below full scale; the right gets only the centre, 0.5 x
        // 0.707 = 0.354.
        MediaTool.Ffmpeg("-f", "lavfi", "-i", $"aevalsrc={expression}:s=48000:d=3:c={(layout == "mono" ? "mono" : layout == "stereo" ? "stereo" : "5.1")}", path);
        // The app's path (handed over early, the rest while it plays) and the render command's (decoded whole).
        var (streamed, _) = StreamingDecoder.StartAsync(path, 48000).GetAwaiter().GetResult();
        Assert.True(SpinWait.SpinUntil(() => streamed!.IsComplete, TimeSpan.FromSeconds(20)));
        var (whole, error) = StreamingDecoder.DecodeAsync(path, 48000).GetAwaiter().GetResult();
        Assert.True(whole is { IsComplete: true }, error);
        Assert.Equal(channels, whole!.Channels);
        // Both paths must agree sample for sample, so the streamed clip has to be complete before
        // this comparison.
        Assert.Equal(streamed!.Samples, whole.Samples);
        double Level(int channel)
        {
            var side = new float[48000];
            // Math.Min lets both sides of a mono clip read its only channel. The second measured
            // starts one second in.
            for (var i = 0; i < side.Length; i++) side[i] = whole.Pages![(48000 + i) * channels + Math.Min(channel, channels - 1)];
            return SignalMeasure.Sine(side, 440, 48000).Amplitude;
        }
        Assert.InRange(Level(0), 0.5 * left - 0.01, 0.5 * left + 0.01);
        Assert.InRange(Level(1), 0.5 * right - 0.01, 0.5 * right + 0.01);
    }

    [Fact]
    public void A_float_song_with_samples_that_are_not_numbers_plays_them_as_silence()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("broken.wav");
        var samples = AudioFixtures.Sine(440, 2, 48000, channels: 2, amplitude: 0.5f);
        // The step is odd, so the hits alternate between left and right; every third one is a NaN
        // and the others are infinities.
        for (var i = 1000; i < samples.Length; i += 4801) samples[i] = i % 3 == 0 ? float.NaN : float.PositiveInfinity;
        AudioFixtures.WriteWav(path, samples, 2, 48000, 32, isFloat: true);
        var log = new Pulsereel.Engine.Core.Log { WriteToConsole = false };
        var lines = new List<string>();
        // Log lines may come from the decoding work on another thread, so the list is locked here
        // and where it is read.
        log.AddSink((_, line) => { lock (lines) lines.Add(line); });
        var (clip, error) = StreamingDecoder.DecodeAsync(path, 48000, log).GetAwaiter().GetResult();
        Assert.True(clip is not null, error);
        // The tone peaks at 0.5, so an infinity clamped to full scale would fail this bound as
        // well.
        Assert.All(clip!.Samples, v => Assert.True(float.IsFinite(v) && Math.Abs(v) <= 0.51f));
        lock (lines) Assert.Contains(lines, l => l.Contains("not numbers"));
    }
}
