namespace Pulsereel.Content;

/// <summary>What a build made: the names of the templates and effects in the catalogues, and every problem met.</summary>
public sealed record ContentBuildResult(string OutDir, IReadOnlyList<string> Templates, IReadOnlyList<string> Effects, IReadOnlyList<string> Problems)
{
    public bool Succeeded => Problems.Count == 0;
}
