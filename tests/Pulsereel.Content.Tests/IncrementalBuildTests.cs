using Pulsereel.TestSupport;

namespace Pulsereel.Content.Tests;

/// <summary>A build into a folder an earlier build made builds only the sources that changed.</summary>
public class IncrementalBuildTests
{
    private static ContentBuildResult Build(string outDir, string sources, bool rebuild = false) =>
        ContentBuilder.Build(outDir, new ContentBuildOptions { SourceDir = sources, Registry = Pulsereel.App.Shell.AppComponents.Create(), Rebuild = rebuild });

    private static string Tiny(int id, string name) =>
        TinySources.Template.Replace("\"id\": 1, \"name\": \"Tiny\"", $"\"id\": {id}, \"name\": \"{name}\"", StringComparison.Ordinal);

    /// <summary>Every file of the output with the time it was last written.</summary>
    private static Dictionary<string, DateTime> Times(string outDir) =>
        Directory.EnumerateFiles(outDir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(outDir, f), File.GetLastWriteTimeUtc);

    [Fact]
    public void A_second_build_writes_nothing_and_a_changed_or_removed_source_touches_only_its_own_files()
    {
        using var folder = new TempFolder();
        var sources = folder.Combine("content");
        var outDir = folder.Combine("out");
        folder.Write("content/templates/One/template.json", Tiny(1, "One"));
        folder.Write("content/templates/Two/template.json", Tiny(2, "Two"));
        var first = Build(outDir, sources);
        Assert.Empty(first.Problems);
        Assert.Equal(["templates/One", "templates/Two"], first.Built);
        Assert.Equal(["One", "Two"], first.Templates);

        // Nothing changed: nothing is built and no file is written again (the stamp aside).
        var before = Times(outDir);
        Thread.Sleep(20);
        var second = Build(outDir, sources);
        Assert.Empty(second.Problems);
        Assert.Empty(second.Built);
        Assert.Equal(["One", "Two"], second.Templates);
        Assert.Equal(first.TemplateHashes, second.TemplateHashes);
        var after = Times(outDir);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.Empty(before.Where(f => f.Key != ContentBuilder.StampFile && f.Key != ".content-build.json" && after[f.Key] != f.Value).Select(f => f.Key));

        // One template's source changes: that template is built again and the catalogue made anew (it comes out the
        // same, so it is not written); the other template stays as it was.
        folder.Write("content/templates/Two/template.json", Tiny(2, "Two").Replace("#ffffff", "#ff0000", StringComparison.Ordinal));
        var third = Build(outDir, sources);
        Assert.Empty(third.Problems);
        Assert.Equal(["templates/Two"], third.Built);
        var changed = Times(outDir);
        Assert.Equal(before["templates/One/One.prpk"], changed["templates/One/One.prpk"]);
        Assert.NotEqual(before["templates/Two/Two.prpk"], changed["templates/Two/Two.prpk"]);
        Assert.NotEqual(before["templates/Two/Two.png"], changed["templates/Two/Two.png"]);
        Assert.Equal(before["catalogue/templates.json"], changed["catalogue/templates.json"]);
        Assert.Equal(first.TemplateHashes["One"], third.TemplateHashes["One"]);
        Assert.NotEqual(first.TemplateHashes["Two"], third.TemplateHashes["Two"]);

        // A package deleted by hand is made again; a source taken away takes its files along.
        File.Delete(Path.Combine(outDir, "templates", "One", "One.prpk"));
        Directory.Delete(Path.Combine(sources, "templates", "Two"), recursive: true);
        var fourth = Build(outDir, sources);
        Assert.Equal(["templates/One"], fourth.Built);
        Assert.Equal(["One"], fourth.Templates);
        Assert.True(File.Exists(Path.Combine(outDir, "templates", "One", "One.prpk")));
        Assert.False(File.Exists(Path.Combine(outDir, "templates", "Two", "Two.prpk")));

        // Asked to, it builds everything again.
        Assert.Equal(["templates/One"], Build(outDir, sources, rebuild: true).Built);
    }
}
