using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// Joins the parts of a video rendered apart (<see cref="RecordingChunk"/>) into one MP4 without encoding anything
/// again: the pictures one after another through ffmpeg's concat demuxer, and the sound the sound job mixed for the
/// whole video, all by stream copy. Parts of different renders, a missing part or a gap between parts are refused.
/// The file appears at the output only once it is complete.
/// </summary>
public static class ChunkJoiner
{
    /// <summary>Checks the parts in the folder; the manifests in order, or the problem.</summary>
    public static (List<ChunkManifest> Parts, string? Problem) Check(string folder)
    {
        if (!Directory.Exists(folder)) return ([], $"There is no folder {folder}.");
        var (parts, problem) = ChunkManifest.ReadAll(folder);
        if (problem is not null) return (parts, problem);
        if (parts.Count == 0) return (parts, $"{folder} holds no rendered parts (chunk-NNN.json).");
        var count = parts[0].Count;
        if (parts.Any(p => p.Settings != parts[0].Settings || p.Count != count || p.TotalFrames != parts[0].TotalFrames))
            return (parts, "The parts come from renders with different settings; they cannot be joined.");
        parts.Sort((a, b) => a.Index.CompareTo(b.Index));
        var missing = Enumerable.Range(0, count).Except(parts.Select(p => p.Index)).ToList();
        if (missing.Count > 0) return (parts, $"Parts missing: {string.Join(", ", missing.Select(i => $"{i}/{count}"))}.");
        if (parts.Count != count) return (parts, "A part is there twice.");
        for (var i = 0; i < count; i++)
        {
            var expectedFirst = i == 0 ? 0 : parts[i - 1].FirstFrame + parts[i - 1].FrameCount;
            if (parts[i].FirstFrame != expectedFirst) return (parts, $"Part {i}/{count} starts at frame {parts[i].FirstFrame}, not {expectedFirst}.");
            if (!File.Exists(Path.Combine(folder, ChunkManifest.VideoFileName(i)))) return (parts, $"The video of part {i}/{count} ({ChunkManifest.VideoFileName(i)}) is missing.");
        }
        if (parts[^1].FirstFrame + parts[^1].FrameCount != parts[0].TotalFrames) return (parts, "The parts do not reach the end of the video.");
        var soundManifest = Path.Combine(folder, ChunkManifest.SoundManifestFileName);
        if (!File.Exists(soundManifest) || !File.Exists(Path.Combine(folder, ChunkManifest.SoundFileName)))
            return (parts, $"The sound ({ChunkManifest.SoundFileName}, written by 'render --chunk sound/{count}') is missing.");
        var (sound, soundProblem) = ChunkManifest.Read(soundManifest);
        if (soundProblem is not null) return (parts, soundProblem);
        if (sound!.Settings != parts[0].Settings || sound.Count != count || sound.TotalFrames != parts[0].TotalFrames)
            return (parts, "The sound comes from a render with different settings; it cannot be joined.");
        return (parts, null);
    }

    /// <summary>Joins the parts into <paramref name="output"/>; null on success, else what went wrong (nothing is left at the output then).</summary>
    public static string? Join(string folder, string output, FfmpegTools tools)
    {
        var (parts, problem) = Check(folder);
        if (problem is not null) return problem;
        if (!tools.IsAvailable) return $"ffmpeg is not available: {tools.Problem}";
        var list = Path.Combine(folder, "parts.txt");
        // The concat list names only our own file names, quoted as the demuxer wants.
        File.WriteAllLines(list, parts.Select(p => $"file '{ChunkManifest.VideoFileName(p.Index)}'"));
        var part = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(output))!, "." + Path.GetFileName(output) + ".part");
        try
        {
            var (code, _, error) = FfmpegTools.Run(tools.Ffmpeg(
            [
                "-hide_banner", "-loglevel", "error", "-nostats",
                "-f", "concat", "-safe", "0", "-i", list,
                "-i", Path.Combine(folder, ChunkManifest.SoundFileName),
                "-map", "0:v:0", "-map", "1:a:0", "-c", "copy",
                "-movflags", "+faststart", "-f", "mp4", "-y", part,
            ]), TimeSpan.FromMinutes(10));
            if (code != 0 || !File.Exists(part) || new FileInfo(part).Length == 0)
            {
                TryDelete(part);
                return $"ffmpeg could not join the parts ({FfmpegTools.LastLine(error)})";
            }
            File.Move(part, output, overwrite: true);
            return null;
        }
        finally
        {
            TryDelete(list);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the caller removes its folder.
        }
    }
}
