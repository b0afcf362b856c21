using Pulsereel.Platform.Recording;

namespace Pulsereel.Platform.Tests.Recording;

public class RecordingChunkTests
{
    [Theory]
    [InlineData(900, 8, 60)]   // 30 s at 30 fps, a key frame every 2 s
    [InlineData(3600, 4, 60)]
    [InlineData(1799, 3, 48)]  // a length that is no multiple of the grid
    [InlineData(100, 7, 1)]
    public void Parts_follow_each_other_on_the_key_frame_grid_and_cover_the_whole_video(long total, int count, int align)
    {
        var parts = Enumerable.Range(0, count).Select(i => new RecordingChunk(i, count, total, AlignFrames: align)).ToList();
        Assert.All(parts, p => Assert.True(p.IsValid));
        Assert.Equal(0, parts[0].FirstFrame);
        for (var i = 1; i < count; i++)
        {
            Assert.Equal(parts[i - 1].FirstFrame + parts[i - 1].FrameCount, parts[i].FirstFrame);
            Assert.Equal(0, parts[i].FirstFrame % align);
            Assert.True(parts[i].FrameCount > 0);
        }
        Assert.Equal(total, parts[^1].FirstFrame + parts[^1].FrameCount);
        Assert.All(parts, p => Assert.Equal(Math.Max(0, p.FirstFrame - RecordingChunk.WarmUpFrames), p.WarmUpFrame));
        Assert.All(parts, p => Assert.False(p.IsSound));

        // The sound job comes after the last part: no frames of its own, none drawn, the whole video run through.
        var sound = new RecordingChunk(count, count, total, AlignFrames: align);
        Assert.True(sound.IsValid && sound.IsSound);
        Assert.Equal((total, 0L, total), (sound.FirstFrame, sound.FrameCount, sound.WarmUpFrame));
        Assert.False(new RecordingChunk(count + 1, count, total, AlignFrames: align).IsValid);
    }

    [Fact]
    public void Later_parts_which_run_more_frames_undrawn_first_get_fewer_frames()
    {
        var parts = Enumerable.Range(0, 8).Select(i => new RecordingChunk(i, 8, 3600, AlignFrames: 60)).ToList();
        Assert.True(parts[^1].FrameCount < parts[0].FrameCount - 120);
        // Each part's cost (its frames plus a share of the ones it runs through) is even but for the boundaries' moves
        // to the key-frame grid (each up to half an interval).
        var costs = parts.Select(p => p.FrameCount + RecordingChunk.FastForwardShare * p.FirstFrame).ToList();
        Assert.InRange(costs.Max() - costs.Min(), 0, 2 * 60);
    }

    [Theory]
    [InlineData(45, 3, 60)]  // 1.5 s holds one key frame: one part only
    [InlineData(180, 4, 60)] // 6 s holds three
    [InlineData(5, 6, 1)]
    public void More_parts_than_the_video_has_key_frames_are_not_valid(long total, int count, int align) =>
        Assert.False(new RecordingChunk(0, count, total, AlignFrames: align).IsValid);
}
