/*
 * Runs the content build in its constructor and keeps the output folder, source folder and result
 * for the tests. A missing source folder throws there, which fails the tests that use the fixture.
 */
using Pulsereel.TestSupport;

namespace Pulsereel.Content.Tests;

/// <summary>Builds the repository's sample content once for the tests that read it back.</summary>
public sealed class BuiltContentFixture : IDisposable
{
    private readonly TempFolder _out = new("content-build");

    public BuiltContentFixture()
    {
        OutDir = _out.Path;
        SourceDir = ContentBuilder.FindSourceDir() ?? throw new InvalidOperationException("content/ not found");
        // Needs OutDir and SourceDir to be set first. BuiltContentTests loads packages with a
        // registry from the same factory.
        Result = ContentBuilder.Build(OutDir, new ContentBuildOptions { SourceDir = SourceDir, Registry = Pulsereel.App.Shell.AppComponents.Create() });
    }

    public string OutDir { get; }
    public string SourceDir { get; }
    public ContentBuildResult Result { get; }

    public void Dispose() => _out.Dispose();
}
