namespace Pulsereel.Content;

/// <summary>What a build made: the names of the templates and effects in the catalogues, what was built anew, and every problem met.</summary>
public sealed record ContentBuildResult(string OutDir, IReadOnlyList<string> Templates, IReadOnlyList<string> Effects, IReadOnlyList<string> Problems)
{
    public bool Succeeded => Problems.Count == 0;

    /// <summary>The sources built this time ("templates/NAME", "effects/NAME"); the others were kept from an earlier build.</summary>
    public IReadOnlyList<string> Built { get; init; } = [];

    /// <summary>Each built or kept template's name with the hash of its inputs, which changes whenever it is built anew.</summary>
    public IReadOnlyDictionary<string, string> TemplateHashes { get; init; } = new Dictionary<string, string>();
}
