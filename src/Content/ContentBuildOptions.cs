using Pulsereel.Engine.Packages;

namespace Pulsereel.Content;

/// <summary>Where the sources are, which component types they may name, where ffmpeg is, and where progress lines go.</summary>
public sealed record ContentBuildOptions
{
    /// <summary>The folder holding templates/ and effects/; null looks for the repository's content/ folder.</summary>
    public string? SourceDir { get; init; }

    /// <summary>Component types the sources may name; the app passes a registry holding its own components too.</summary>
    public ComponentRegistry Registry { get; init; } = ComponentRegistry.WithEngineComponents();

    public string Ffmpeg { get; init; } = "ffmpeg";

    public Action<string>? Log { get; init; }

    /// <summary>Builds every source again, whatever an earlier build in the output folder made.</summary>
    public bool Rebuild { get; init; }
}
