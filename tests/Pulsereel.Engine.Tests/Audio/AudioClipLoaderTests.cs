/*
 * Loads generated sound files through AudioClipLoader and checks the clips and warnings that come
 * back. SineWav writes a known tone, and AssertSine recognises it by length, loudness and pitch
 * after decoding and resampling. Files that cannot be loaded must give an empty clip and a
 * warning, not an exception. A log sink collects the warnings in _warnings, and xUnit builds a new
 * instance for each test case, so every case starts with an empty list and its own folder.
 */
using Pulsereel.TestSupport;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Hosting;

namespace Pulsereel.Engine.Tests.Audio;

public sealed class AudioClipLoaderTests : IDisposable
{
    /// <summary>
    /// Passing this path makes any attempt to use ffmpeg fail, so a clip that still decodes was
    /// decoded in process.
    /// </summary>
    private const string NoFfmpeg = "/nonexistent/ffmpeg";
    private readonly TempFolder _folder = new("pulsereel-audio");

    private string _dir => _folder.Path;
    private readonly List<string> _warnings = new();
    private readonly Log _log;

    public AudioClipLoaderTests()
    {
        _log = new Log { WriteToConsole = false };
        // The sink keeps everything above or beside Info, so an empty list means that no errors
        // were logged either. The lock is there because a load may log from another thread.
        _log.AddSink((level, m) => { if (level != LogLevel.Info) lock (_warnings) _warnings.Add(m); });
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_ten_hour_song_is_cut_at_the_longest_kept_with_a_warning_not_refused()
    {
        var path = Path.Combine(_dir, "ten-hours.flac");
        // Ten hours at 8000 Hz are 288 million samples. The low rate, the single channel and FLAC
        // keep the file and the work small.
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "sine=frequency=220:sample_rate=8000", "-t", "36000", "-ac", "1", "-c:a", "flac", path);

        var clip = AudioClipLoader.Load(path, 8000, _log);

        Assert.False(clip.IsEmpty);
        // A second either way is allowed, so the cut need not fall on an exact sample.
        Assert.InRange(clip.Length, StreamingDecoder.MaxSeconds - 1, StreamingDecoder.MaxSeconds + 1);
        Assert.Contains(_warnings, w => w.Contains("longer than 30 minutes"));
    }

    /// <summary>A 440 Hz sine at half scale, 1 s, stereo, at the file's rate.</summary>
    private string SineWav(int rate, int bits = 16, bool isFloat = false)
    {
        // Rate, bits and sample kind are all part of the name, as in sine-48000-32f.wav, so
        // variants do not overwrite each other.
        var path = Path.Combine(_dir, $"sine-{rate}-{bits}{(isFloat ? "f" : "")}.wav");
        AudioFixtures.WriteWav(path, AudioFixtures.Sine(440, 1.0, rate, channels: 2, amplitude: 0.5f), 2, rate, bits, isFloat);
        return path;
    }

    private static void AssertSine(AudioClip clip, int outputRate, double seconds = 1.0, double tolerance = 0.03)
    {
        Assert.False(clip.IsEmpty);
        Assert.Equal(outputRate, clip.Frequency);
        Assert.Equal(2, clip.Channels);
        // More room is given above than below, because lossy formats can add padding around the
        // sound.
        Assert.InRange(clip.Length, seconds - 0.03, seconds + 0.06);
        // Half-scale sine: RMS 0.354 in the steady middle part.
        var middle = clip.Samples.AsSpan(clip.Samples.Length / 4, clip.Samples.Length / 2);
        Assert.InRange(AudioFixtures.Rms(middle), 0.3536 - tolerance, 0.3536 + tolerance);
        // 440 Hz: about 880 zero crossings a second on channel 0.
        var crossings = 0;
        // Each sample is compared with the one a whole frame earlier, so the loop starts at the
        // second frame and stays on one channel. Both channels hold the same sine, so it does not
        // matter on which one the slice begins.
        for (var i = clip.Channels; i < middle.Length; i += clip.Channels)
            if (middle[i - clip.Channels] < 0 != middle[i] < 0) crossings++;
        var perSecond = crossings / (middle.Length / (double)clip.Channels / outputRate);
        // A clip labelled with the wrong rate fails here: 44100 Hz samples played as 48000 would
        // give about 958 crossings a second.
        Assert.InRange(perSecond, 860, 900);
    }

    /// <summary>
    /// The rows cover each sample format at an unchanged rate, then resampling upwards from 44100
    /// and 22050 and downwards to 44100.
    /// </summary>
    [Theory]
    [InlineData(48000, 16, false, 48000)]
    [InlineData(48000, 24, false, 48000)]
    [InlineData(48000, 32, true, 48000)]
    [InlineData(44100, 16, false, 48000)]
    [InlineData(22050, 24, false, 48000)]
    [InlineData(48000, 32, true, 44100)]
    public void Wav_decodes_in_process_and_resamples_to_the_output_rate(int fileRate, int bits, bool isFloat, int outputRate)
    {
        var clip = AudioClipLoader.Load(SineWav(fileRate, bits, isFloat), outputRate, _log, NoFfmpeg, default);
        AssertSine(clip, outputRate);
        Assert.Empty(_warnings);
    }

    [SkippableTheory]
    [InlineData("ogg", true, new[] { "-c:a", "libvorbis", "-q:a", "5" })]
    [InlineData("mp3", true, new[] { "-c:a", "libmp3lame", "-b:a", "192k" })]
    [InlineData("flac", false, new[] { "-c:a", "flac" })]
    [InlineData("m4a", false, new[] { "-c:a", "aac", "-b:a", "160k" })]
    [InlineData("opus", false, new[] { "-c:a", "libopus", "-b:a", "128k" })]
    public void Compressed_formats_decode(string extension, bool managed, string[] codec)
    {
        // This has to come before the fixture is encoded, which needs ffmpeg even for the formats
        // that are decoded without it.
        Skip.IfNot(AudioFixtures.HasFfmpeg, "ffmpeg is not installed: no fixture can be made.");
        var target = Path.Combine(_dir, "sine." + extension);
        AudioFixtures.Encode(SineWav(44100), target, codec);
        // Vorbis and MP3 must decode without ffmpeg; the rest goes through it.
        var clip = AudioClipLoader.Load(target, 48000, _log, managed ? NoFfmpeg : AudioClipLoader.FfmpegPath, default);
        // The tolerance is wider than for WAV, since lossy codecs change the level a little.
        AssertSine(clip, 48000, tolerance: 0.05);
        Assert.Equal("sine", clip.Name);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Some rows begin with the right marker for their format and then break off, so recognising
    /// the header is not enough. The others hold plain text or nothing.
    /// </summary>
    [Theory]
    [InlineData("broken.wav", "RIFF\u0010\0\0\0WAVEfmt garbage")]
    [InlineData("broken.mp3", "ID3 this is not an mp3 at all")]
    [InlineData("broken.ogg", "OggS truncated")]
    [InlineData("noise.m4a", "nothing a decoder knows")]
    [InlineData("empty.flac", "")]
    public void A_file_that_does_not_decode_gives_an_empty_clip_and_a_warning(string name, string content)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, content);
        var clip = AudioClipLoader.Load(path, 48000, _log);
        Assert.True(clip.IsEmpty);
        // Even an empty clip carries the requested output rate.
        Assert.Equal(48000, clip.Frequency);
        // Single fails on two warnings as well as on none, so a load that tries several decoders
        // may report only once.
        var warning = Assert.Single(_warnings);
        Assert.Contains(path, warning);
    }

    [Fact]
    public void A_missing_file_or_missing_ffmpeg_is_reported_not_thrown()
    {
        var missing = AudioClipLoader.Load(Path.Combine(_dir, "missing.mp3"), 48000, _log);
        Assert.True(missing.IsEmpty);
        var path = Path.Combine(_dir, "song.m4a");
        // The file has to exist, or the load would stop at the same check as the one above and
        // never get as far as ffmpeg.
        File.WriteAllBytes(path, [1, 2, 3, 4]);
        var noFfmpeg = AudioClipLoader.Load(path, 48000, _log, NoFfmpeg, default);
        Assert.True(noFfmpeg.IsEmpty);
        Assert.Equal(2, _warnings.Count);
        // The warnings are in the order of the two loads.
        Assert.Contains("does not exist", _warnings[0]);
        Assert.Contains("ffmpeg is not available", _warnings[1]);
    }

    [Fact]
    public void A_frame_task_waits_for_a_load_off_the_main_thread()
    {
        var host = new HeadlessHost();
        host.Scene.Log.WriteToConsole = false;
        var loader = host.Scene.CreateObject("loader").AddComponent<LoadingComponent>();
        // The path is set before the task starts, because Load reads it when it runs.
        loader.Path = SineWav(48000);
        loader.StartTask(loader.Load());
        // Loaded is set only after the awaited load has finished, so stepping until then shows
        // that the frames resume the waiting task.
        Assert.True(host.StepUntil(() => loader.Loaded is not null));
        AssertSine(loader.Loaded!, 48000);
    }

    private sealed class LoadingComponent : Component
    {
        public string Path = "";
        public AudioClip? Loaded;

        public System.Collections.IEnumerator Load()
        {
            var task = AudioClipLoader.LoadAsync(Path, 48000, Log);
            // Yielding the task lets frames go on while the file loads. Reading Result without it
            // would block the main thread until the load was done.
            yield return task;
            Loaded = task.Result;
        }
    }
}
