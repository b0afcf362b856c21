using System.Text.Json;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// What a rendered part of a video says about itself, written beside it as <c>chunk-NNN.json</c>: which part of how
/// many, its frames, and a key of every setting that shapes the picture or the sound, so parts of different renders
/// are never joined.
/// </summary>
public sealed record ChunkManifest(int Index, int Count, long FirstFrame, long FrameCount, long TotalFrames, string Settings, bool HasSound)
{
    public const string SoundFileName = "sound.m4a";

    public static string VideoFileName(int index) => $"chunk-{index:D3}.mp4";

    public static string ManifestFileName(int index) => $"chunk-{index:D3}.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public void Write(string folder)
    {
        var path = Path.Combine(folder, ManifestFileName(Index));
        File.WriteAllText(path + ".part", JsonSerializer.Serialize(this, Json));
        File.Move(path + ".part", path, overwrite: true);
    }

    /// <summary>The manifests in a folder, or the problem that stops them being read.</summary>
    /// <summary>Whether the folder holds any part's description at all (readable or not).</summary>
    public static bool AnyIn(string folder) => Directory.EnumerateFiles(folder, "chunk-*.json").Any();

    public static (List<ChunkManifest> Manifests, string? Problem) ReadAll(string folder)
    {
        var found = new List<ChunkManifest>();
        foreach (var file in Directory.EnumerateFiles(folder, "chunk-*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                var info = new FileInfo(file);
                if (info.Length > 64 * 1024) return (found, $"{info.Name} is too large to be a part's description.");
                if (JsonSerializer.Deserialize<ChunkManifest>(File.ReadAllText(file)) is not { } m) return (found, $"{info.Name} is empty.");
                found.Add(m);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return (found, $"{Path.GetFileName(file)} cannot be read: {e.Message}");
            }
        }
        return (found, null);
    }
}
