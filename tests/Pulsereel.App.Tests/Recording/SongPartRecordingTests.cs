using Pulsereel.App.Recording;
using Pulsereel.App.Soundtrack;
using Pulsereel.Engine.Audio;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Recording;

[Collection(WindowCollection.Name)]
public class SongPartRecordingTests
{
    private const int Rate = 48000;

    /// <summary>Six seconds of a 400 Hz tone, then six of 1200 Hz at twice the level: the loud part is the second half.</summary>
    private static AudioClip TwoPartSong()
    {
        var frames = 12 * Rate;
        var samples = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var late = i >= 6 * Rate;
            var v = (float)((late ? 0.6 : 0.3) * Math.Sin(2 * Math.PI * (late ? 1200 : 400) * i / Rate));
            samples[2 * i] = samples[2 * i + 1] = v;
        }
        return new AudioClip("two parts", samples, 2, Rate);
    }

    /// <summary>The level of one frequency in a stretch of mono samples (Goertzel).</summary>
    private static double Level(float[] pcm, int from, int count, double hz)
    {
        var k = 2 * Math.Cos(2 * Math.PI * hz / Rate);
        double s1 = 0, s2 = 0;
        for (var i = from; i < from + count; i++) (s1, s2) = (pcm[i] + k * s1 - s2, s1);
        return Math.Sqrt(s1 * s1 + s2 * s2 - k * s1 * s2) / count;
    }

    private static double Rms(float[] pcm, int from, int count) =>
        Math.Sqrt(pcm.Skip(from).Take(count).Select(x => (double)x * x).Average());

    public static TheoryData<double?, double, double, double> Parts => new()
    {
        // chosen start (null: the default), expected tone of the first second, other tone, video length
        { 1.0, 400, 1200, 3 },
        { 7.0, 1200, 400, 3 },
        { null, 1200, 400, 4 },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void The_video_starts_at_the_chosen_part_of_the_song_lasts_the_chosen_length_and_fades_at_both_ends(double? start, double tone, double other, double seconds)
    {
        using var f = new RecordingFixture(stateSeconds: 1.5f, clipSeconds: 2f, fast: true);
        var song = TwoPartSong();
        f.Manager.defaultsound!.Clip = song;
        f.Manager.songPart.NewSong();
        f.Manager.songPart.Length = SongLengthChoice.Seconds;
        f.Manager.songPart.Seconds = seconds;
        if (start is { } s) f.Manager.songPart.ChooseStart(s, song.Length);

        var path = f.Record();
        Assert.NotNull(path);
        var (video, file) = RecordingFixture.Durations(path!);
        Assert.InRange(video, seconds - 0.05, seconds + 0.05);
        Assert.InRange(file, seconds - 0.05, seconds + 0.1);
        var bytes = MediaTool.RunBytes("ffmpeg", "-v", "error", "-i", path!, "-map", "0:a:0", "-ac", "1", "-ar", "48000", "-f", "f32le", "-");
        var pcm = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, pcm, 0, pcm.Length * 4);
        // The first second (after the fade) is the chosen part of the song.
        Assert.True(Level(pcm, Rate / 2, Rate / 2, tone) > 5 * Level(pcm, Rate / 2, Rate / 2, other), f.Log());
        // A short fade in and out: the first and last 50 ms are far quieter than the middle.
        var middle = Rms(pcm, Rate, Rate / 2);
        Assert.True(Rms(pcm, 0, Rate / 20) < middle / 3, $"start {Rms(pcm, 0, Rate / 20)} vs {middle}");
        var end = (int)((seconds - 0.06) * Rate);
        Assert.True(Rms(pcm, end, Rate / 20) < middle / 3, $"end {Rms(pcm, end, Rate / 20)} vs {middle}");
        Assert.Equal(1f, song.Length > 0 ? f.Manager.defaultsound.Volume : 0);
    }

    [Fact]
    public void The_default_start_is_the_most_energetic_part_and_a_steady_song_starts_at_its_beginning()
    {
        float[] steady = Enumerable.Repeat(1f, 40).ToArray();
        Assert.Equal(0, SongLoudness.MostEnergeticStart(steady, 5));
        float[] chorus = [.. Enumerable.Repeat(0.1f, 40), .. Enumerable.Repeat(1f, 20), .. Enumerable.Repeat(0.2f, 40)];
        Assert.InRange(SongLoudness.MostEnergeticStart(chorus, 5), 9.5, 10);
        Assert.Equal(0, SongLoudness.MostEnergeticStart(chorus, 60));
    }
}
