using System.Globalization;

namespace Pulsereel.Platform.Recording;

/// <summary>The ffmpeg command line of a recording: Matroska in on standard input, H.264 and AAC in an MP4 out.</summary>
internal static class EncoderArguments
{
    public static List<string> For(Mp4Recorder recorder, Mp4RecorderOptions options, string outputPath)
    {
        string I(double v) => v.ToString(CultureInfo.InvariantCulture);
        return
        [
            "-hide_banner", "-loglevel", "error", "-nostats",
            "-f", "matroska", "-i", "pipe:0",
            "-map", "0:v:0", "-map", "0:a:0",
            "-fps_mode", "passthrough", "-enc_time_base:v", $"1:{MatroskaStream.TicksPerSecond}",
            .. (options.Pixels == RecorderPixels.RgbaBottomUp ? (string[])["-vf", "vflip"] : []),
            "-c:v", "libx264", "-preset", options.Preset, "-pix_fmt", "yuv420p",
            "-b:v", I(recorder.VideoBitRate), "-maxrate", I(recorder.VideoBitRate * 2.0), "-bufsize", I(recorder.VideoBitRate * 2.0),
            // x264 budgets bits per frame from a constant rate; give it the rate frames really come at, not the bound.
            "-x264-params", $"fps={I(Math.Min(recorder.FrameRate, options.ExpectedFrameRate))}",
            "-g", I(recorder.KeyframeInterval * recorder.FrameRate), "-force_key_frames", $"expr:gte(t,n_forced*{I(recorder.KeyframeInterval)})",
            "-c:a", "aac", "-b:a", I(options.AudioBitRate), "-ar", I(recorder.SampleRate), "-ac", I(recorder.ChannelCount),
            "-video_track_timescale", I(MatroskaStream.TicksPerSecond),
            "-movflags", "+faststart", "-f", "mp4", "-y", outputPath,
        ];
    }
}
