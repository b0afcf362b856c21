using Pulsereel.Content.Catalogue;

namespace Pulsereel.Content;

/// <summary>One source folder's last build: its inputs' hash, the files it wrote (relative to the output) and its record.</summary>
internal sealed record BuiltItem(string Hash, IReadOnlyList<string> Outputs, TemplateRecord? Template, EffectRecord? Effect)
{
    /// <summary>Whether this build can stand for a source with these inputs: same hash, every file still there.</summary>
    public bool Serves(string hash, string outDir) => Hash == hash && Outputs.All(o => File.Exists(Path.Combine(outDir, o)));
}
