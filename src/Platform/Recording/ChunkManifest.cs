using System.Text.Json;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// What a rendered part of a video says about itself, written beside it as <c>chunk-NNN.json</c> (the sound job's as
/// <see cref="SoundManifestFileName"/>): which part of how many, its frames, and a key of every setting that shapes the picture or the sound, so parts of different renders
/// are never joined.
/// </summary>
public sealed record ChunkManifest(int Index, int Count, long FirstFrame, long FrameCount, long TotalFrames, string Settings, bool HasSound)
{
    public const string SoundFileName = "sound.m4a";

    /// <summary>The description of the sound job's file (<see cref="HasSound"/>), apart from the picture parts'.</summary>
    public const string SoundManifestFileName = "sound.json";

    public static string VideoFileName(int index) => $"chunk-{index:D3}.mp4";

    public static string ManifestFileName(int index) => $"chunk-{index:D3}.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public void Write(string folder)
    {
        var path = Path.Combine(folder, HasSound ? SoundManifestFileName : ManifestFileName(Index));
        File.WriteAllText(path + ".part", JsonSerializer.Serialize(this, Json));
        File.Move(path + ".part", path, overwrite: true);
    }

    /// <summary>Whether the folder holds any part's description at all (readable or not).</summary>
    public static bool AnyIn(string folder) => Directory.EnumerateFiles(folder, "chunk-*.json").Any();

    /// <summary>The picture parts' manifests in a folder, or the problem that stops them being read.</summary>
    public static (List<ChunkManifest> Manifests, string? Problem) ReadAll(string folder)
    {
        var found = new List<ChunkManifest>();
        foreach (var file in Directory.EnumerateFiles(folder, "chunk-*.json").Order(StringComparer.Ordinal))
        {
            var (m, problem) = Read(file);
            if (problem is not null) return (found, problem);
            found.Add(m!);
        }
        return (found, null);
    }

    /// <summary>One description, or the problem that stops it being read.</summary>
    public static (ChunkManifest? Manifest, string? Problem) Read(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (info.Length > 64 * 1024) return (null, $"{info.Name} is too large to be a part's description.");
            if (JsonSerializer.Deserialize<ChunkManifest>(File.ReadAllText(file)) is not { } m) return (null, $"{info.Name} is empty.");
            return (m, null);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return (null, $"{Path.GetFileName(file)} cannot be read: {e.Message}");
        }
    }
}
