using System.Globalization;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Video;

/// <summary>
/// Video thumbnails through ffmpeg: of the first <see cref="CandidateFrames"/> frames it takes the one closest to
/// their average look (ffmpeg's thumbnail filter), which passes over a black or faded first frame, at the video's
/// full size, encoded as PNG.
/// </summary>
public sealed class VideoThumbnail(FfmpegTools tools, Log? log = null) : IVideoThumbnails
{
    public const int CandidateFrames = 30;

    /// <summary>When above 0, the picture is scaled down (keeping its shape) to at most this height: lists need no more.</summary>
    public int MaxHeight { get; init; }

    /// <summary>Decode on one thread, for callers that make several thumbnails side by side.</summary>
    /// <remarks>A single-threaded run is one of a batch: it also runs at a lower priority than the app.</remarks>
    public bool SingleThreaded { get; init; }

    /// <summary>
    /// Read the video's length first, to size the window to short clips. Off, ffmpeg's filter picks among the frames
    /// there are at the end of a shorter clip anyway, and a run of ffprobe per video is saved (lists of many videos).
    /// </summary>
    public bool ProbeFirst { get; init; } = true;

    private readonly FfmpegTools _tools = tools;
    private readonly Log _log = log ?? new Log();

    public byte[]? Create(string path)
    {
        if (!_tools.IsAvailable)
        {
            _log.Error($"No thumbnail for '{path}': {_tools.Problem}");
            return null;
        }
        var window = CandidateFrames;
        if (ProbeFirst)
        {
            var info = _tools.Probe(path, _log);
            if (info is null) return null;
            // Short clips have fewer frames than the window; the filter then picks among what there is.
            window = Math.Max(1, Math.Min(CandidateFrames, (int)Math.Floor(info.Duration * info.FrameRate)));
        }
        var filter = "thumbnail=" + window.ToString(CultureInfo.InvariantCulture);
        if (MaxHeight > 0) filter += $",scale=-2:'min(ih,{MaxHeight.ToString(CultureInfo.InvariantCulture)})'";
        List<string> arguments = ["-hide_banner", "-loglevel", "error", "-nostdin"];
        if (SingleThreaded) arguments.AddRange(["-threads", "1", "-filter_threads", "1"]);
        arguments.AddRange(["-i", path, "-an", "-sn", "-vf", filter, "-frames:v", "1", "-f", "image2pipe", "-c:v", "png", "pipe:1"]);
        var (code, png, error) = FfmpegTools.RunForBytes(_tools.Ffmpeg(arguments), TimeSpan.FromSeconds(30), background: SingleThreaded);
        if (code != 0 || png.Length < 8 || png[1] != (byte)'P' || png[2] != (byte)'N' || png[3] != (byte)'G')
        {
            _log.Warning($"No thumbnail for '{path}': {(code == 0 ? "no frame" : FfmpegTools.LastLine(error))}");
            return null;
        }
        return png;
    }
}
