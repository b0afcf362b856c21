using System.Security.Cryptography;
using System.Text.Json;
using Pulsereel.Content.Catalogue;
using Pulsereel.Engine.Packages;

namespace Pulsereel.Content;

/// <summary>
/// What an earlier build made in an output folder, kept beside it (hidden, so the server does not serve it): for each
/// source folder the hash of its inputs, the catalogue record it gave and the files it wrote. A source whose inputs
/// hash the same and whose files are all still there is not built again; its record is taken from here.
/// </summary>
internal sealed class BuildManifest
{
    public const string FileName = ".content-build.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public Dictionary<string, BuiltItem> Items { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The inputs' hash of the house-ad pictures (they come from the builder's code alone).</summary>
    public string? AdsHash { get; set; }

    /// <summary>The manifest of an output folder, empty when there is none or it cannot be read (everything is built).</summary>
    public static BuildManifest Read(string outDir)
    {
        var path = Path.Combine(outDir, FileName);
        try
        {
            if (File.Exists(path) && JsonSerializer.Deserialize<BuildManifest>(File.ReadAllBytes(path), Json) is { } manifest) return manifest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            // A damaged manifest only costs a full build.
        }
        return new BuildManifest();
    }

    public void Write(string outDir)
    {
        var path = Path.Combine(outDir, FileName);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(this, Json));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// A hash of what the builder itself brings to every output: its code (which paints the pictures and writes the
    /// music) and the component types the sources may name, with the code that reads and writes their fields.
    /// </summary>
    public static string BuilderHash(ComponentRegistry registry)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string text) => hash.AppendData(System.Text.Encoding.UTF8.GetBytes(text + "\0"));
        Add(typeof(ContentBuilder).Assembly.ManifestModule.ModuleVersionId.ToString());
        Add(typeof(ComponentRegistry).Assembly.ManifestModule.ModuleVersionId.ToString());
        foreach (var name in registry.Names)
        {
            Add(name);
            if (registry.TryGetType(name, out var type)) Add(type.Assembly.ManifestModule.ModuleVersionId.ToString());
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>A hash of the builder's and of every file in a source folder (paths and bytes).</summary>
    public static string InputsHash(string builderHash, string folder)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes(builderHash + "\0"));
        var root = Path.GetFullPath(folder);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal))
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(file + "\0"));
            hash.AppendData(File.ReadAllBytes(Path.Combine(root, file)));
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }
}
