using System.Globalization;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// The ffmpeg command lines of a recording. The picture pass reads the Matroska frames on standard input and writes
/// H.264 High profile (B-frames, closed GOPs, a key frame every interval, BT.709 colour) on a constant frame grid
/// whose time base is a multiple of the frame rate. The sound pass copies that picture and adds the finished sound
/// (raw floats on standard input) as AAC, index at the front.
/// </summary>
internal static class EncoderArguments
{
    /// <summary>The VAAPI render node the hardware encoder uses.</summary>
    public const string VaapiDevice = "/dev/dri/renderD128";

    /// <summary>The x264 preset of each quality level.</summary>
    public static string PresetOf(ExportQuality quality) => quality switch
    {
        ExportQuality.Fast => "superfast",
        ExportQuality.Balanced => "veryfast",
        _ => "medium",
    };

    public static List<string> Picture(int width, int height, VideoFrameRate rate, int bitRate, int keyframeSeconds, ExportQuality quality, bool vaapi, string outputPath,
        RecorderPixels pixels = RecorderPixels.Rgba, int threads = Mp4RecorderOptions.MaxEncoderThreads)
    {
        var gop = Math.Max(1, (int)Math.Round(keyframeSeconds * rate.PerSecond));
        var (ticks, _) = rate.TimeBase();
        List<string> args =
        [
            "-hide_banner", "-loglevel", "error", "-nostats",
        ];
        if (vaapi) args.AddRange(["-vaapi_device", VaapiDevice]);
        args.AddRange(
        [
            "-f", "matroska", "-i", "pipe:0",
            "-map", "0:v:0",
            // One frame per slot of the grid: the frames come stamped on it, so nothing is repeated or dropped here.
            "-fps_mode", "cfr", "-r", rate.Rational,
        ]);
        if (vaapi)
            args.AddRange(
            [
                "-vf", Upright(pixels) + Scale(pixels) + ",format=nv12,hwupload",
                "-c:v", "h264_vaapi", "-profile:v", "high", "-bf", "2",
            ]);
        else
            args.AddRange(
            [
                "-vf", Upright(pixels) + Scale(pixels) + ",format=yuv420p",
                "-c:v", "libx264", "-preset", PresetOf(quality), "-profile:v", "high", "-threads", I(Math.Max(1, threads)),
                // Fixed, closed GOPs: every key frame starts a group nothing refers across, as upload guides ask.
                "-bf", "3", "-keyint_min", I(gop), "-sc_threshold", "0", "-x264-params", "open-gop=0",
            ]);
        args.AddRange(
        [
            "-b:v", I(bitRate), "-maxrate", I(bitRate * 1.5), "-bufsize", I(bitRate * 2.0),
            "-g", I(gop),
            "-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709", "-color_range", "tv",
            "-video_track_timescale", I(ticks),
            "-an", "-f", "mp4", "-y", outputPath,
        ]);
        return args;
    }

    /// <summary>Frames read as the GPU stores them come bottom row first; vflip only changes the row order it hands on.</summary>
    private static string Upright(RecorderPixels pixels) => pixels == RecorderPixels.RgbaBottomUp ? "vflip," : "";

    /// <summary>I420 from the GPU is already BT.709 limited range: saying so leaves the scaler nothing to convert.</summary>
    private static string Scale(RecorderPixels pixels) => pixels == RecorderPixels.Yuv420
        ? "scale=in_color_matrix=bt709:in_range=tv:out_color_matrix=bt709:out_range=tv"
        : "scale=out_color_matrix=bt709:out_range=tv";

    public static List<string> Sound(string picturePath, int sampleRate, int channels, int audioBitRate, VideoFrameRate rate, string outputPath)
    {
        var (ticks, _) = rate.TimeBase();
        return
        [
            "-hide_banner", "-loglevel", "error", "-nostats",
            "-i", picturePath,
            "-f", "f32le", "-ar", I(sampleRate), "-ac", I(channels), "-i", "pipe:0",
            "-map", "0:v:0", "-map", "1:a:0",
            "-c:v", "copy", "-c:a", "aac", "-b:a", I(audioBitRate),
            "-video_track_timescale", I(ticks),
            "-movflags", "+faststart", "-f", "mp4", "-y", outputPath,
        ];
    }

    /// <summary>The sound pass alone (a part of a video that carries the whole video's sound): the same AAC coding, no picture.</summary>
    public static List<string> SoundOnly(int sampleRate, int channels, int audioBitRate, string outputPath) =>
    [
        "-hide_banner", "-loglevel", "error", "-nostats",
        "-f", "f32le", "-ar", I(sampleRate), "-ac", I(channels), "-i", "pipe:0",
        "-map", "0:a:0", "-c:a", "aac", "-b:a", I(audioBitRate),
        "-movflags", "+faststart", "-f", "mp4", "-y", outputPath,
    ];

    /// <summary>A one-frame encode through VAAPI; it succeeds only where the hardware encoder works.</summary>
    public static List<string> VaapiProbe(int width, int height) =>
    [
        "-hide_banner", "-loglevel", "error", "-nostats",
        "-vaapi_device", VaapiDevice,
        "-f", "lavfi", "-i", $"color=c=black:s={width}x{height}:r=30",
        "-frames:v", "1", "-vf", "format=nv12,hwupload", "-c:v", "h264_vaapi", "-profile:v", "high",
        "-f", "null", "-",
    ];

    private static string I(double v) => v.ToString(CultureInfo.InvariantCulture);
}
