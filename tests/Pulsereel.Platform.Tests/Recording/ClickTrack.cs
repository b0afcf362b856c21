namespace Pulsereel.Platform.Tests.Recording;

/// <summary>A generated scene clock: frames at a fixed rate, a click (and a white frame) on chosen frames.</summary>
internal sealed class ClickTrack(int frameRate, int sampleRate, int channels, int[] clickFrames)
{
    public int FrameRate => frameRate;

    public bool IsFlash(int frame) => clickFrames.Contains(frame);

    public double ClickTime(int n) => (double)clickFrames[n] / frameRate;

    public int Clicks => clickFrames.Length;

    /// <summary>The sound of one frame's span: silence with a 5 ms burst where a click starts.</summary>
    public float[] Chunk(int frame)
    {
        var start = (long)Math.Round((double)frame * sampleRate / frameRate);
        var end = (long)Math.Round((double)(frame + 1) * sampleRate / frameRate);
        var data = new float[(end - start) * channels];
        foreach (var f in clickFrames)
        {
            var clickStart = (long)Math.Round((double)f * sampleRate / frameRate);
            for (var s = Math.Max(start, clickStart); s < Math.Min(end, clickStart + sampleRate / 200); s++)
                for (var c = 0; c < channels; c++)
                    data[(s - start) * channels + c] = (s - clickStart) % 2 == 0 ? 0.8f : -0.8f;
        }
        return data;
    }
}
