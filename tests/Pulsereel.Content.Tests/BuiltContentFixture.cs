namespace Pulsereel.Content.Tests;

/// <summary>Builds the repository's sample content once for the tests that read it back.</summary>
public sealed class BuiltContentFixture : IDisposable
{
    public BuiltContentFixture()
    {
        OutDir = Directory.CreateTempSubdirectory("content-build-").FullName;
        SourceDir = ContentBuilder.FindSourceDir() ?? throw new InvalidOperationException("content/ not found");
        Result = ContentBuilder.Build(OutDir, new ContentBuildOptions { SourceDir = SourceDir, Registry = Pulsereel.App.Shell.AppComponents.Registry });
    }

    public string OutDir { get; }
    public string SourceDir { get; }
    public ContentBuildResult Result { get; }

    public void Dispose() => Directory.Delete(OutDir, recursive: true);
}
