namespace Pulsereel.Platform.Configuration;

/// <summary>What was wrong with the settings as they were read: each problem once, with the default that took its place.</summary>
public sealed class SettingsReport
{
    public const string Toast = "Some settings could not be used; defaults are in place.";

    private readonly List<string> _problems = new();

    public IReadOnlyList<string> Problems => _problems;

    public bool HasProblems => _problems.Count > 0;

    public void Add(string problem) => _problems.Add(problem);
}
