using Pulsereel.Engine.Audio;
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
        Assert.True(clip.FrameCount >= StreamingDecoder.StartSeconds * 44100 || clip.IsComplete);
        Assert.True(SpinWait.SpinUntil(() => clip.IsComplete, TimeSpan.FromSeconds(20)));
        Assert.InRange(clip.FrameCount, 12 * 44100 - 2048, 12 * 44100 + 2048);
        var left = new float[44100];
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
        if (content is not null) File.WriteAllText(path, content);
        var (clip, error) = StreamingDecoder.StartAsync(path, 48000).GetAwaiter().GetResult();
        Assert.Null(clip);
        Assert.NotEqual("", error);
    }

    [Fact]
    public void Past_what_is_decoded_the_clip_plays_silence_and_ends_only_once_complete()
    {
        var pages = new PcmPages(2);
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
        host.Audio.Render(mix);
        Assert.False(source.IsPlaying);
        Assert.Equal(36000, clip.FrameCount);
    }
}
