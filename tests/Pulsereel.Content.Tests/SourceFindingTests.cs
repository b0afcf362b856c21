/*
 * Tests how a folder is recognised as content sources and what happens to an existing catalogue
 * when a later build fails. The first test makes each kind of folder in a temporary place, asks
 * whether it counts as sources, then searches for sources with that place as the working folder.
 * The second builds good and then broken sources into the same output and compares the catalogue
 * text before and after.
 */
using Pulsereel.TestSupport;

namespace Pulsereel.Content.Tests;

/// <summary>Where a build takes its sources from, and what it may write over.</summary>
public class SourceFindingTests
{
    private static ContentBuildResult Build(string outDir, string sources) =>
        ContentBuilder.Build(outDir, new ContentBuildOptions { SourceDir = sources, Registry = Pulsereel.App.Shell.AppComponents.Create() });

    /// <summary>Folders named "content" and what they hold; only a folder of sources counts as one.</summary>
    public static TheoryData<string, Func<TempFolder, string>, bool> Folders => new()
    {
        { "template sources", f => { f.Write("content/templates/Tiny/template.json", TinySources.Template); return f.Combine("content"); }, true },
        { "built content: packages and a catalogue", f =>
            {
                // The templates folder alone does not make a source folder: this one holds a
                // package and no template.json.
                f.Write("content/templates/Tiny/Tiny.prpk", "PRPK");
                f.Write("content/catalogue/templates.json", "{\"data\": [{\"name\": \"Tiny\"}]}");
                return f.Combine("content");
            }, false },
        { "sources beside a built catalogue", f =>
            {
                // A valid template.json is not enough either, since the catalogue beside it marks
                // the folder as built output.
                f.Write("content/templates/Tiny/template.json", TinySources.Template);
                f.Write("content/catalogue/templates.json", "{\"data\": []}");
                return f.Combine("content");
            }, false },
        { "empty template folders", f => { Directory.CreateDirectory(f.Combine("content", "templates", "Nothing")); return f.Combine("content"); }, false },
        { "no folder at all", f => f.Combine("content"), false },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Sources_are_known_by_what_they_hold_and_never_looked_for_in_the_working_folder(string what, Func<TempFolder, string> make, bool isSource)
    {
        using var folder = new TempFolder();
        var content = make(folder);
        Assert.Equal(isSource, ContentBuilder.IsSourceDir(content));

        // The working folder belongs to the whole process, so it is put back in the finally block,
        // before the temporary folder is disposed at the end of the method.
        var working = Directory.GetCurrentDirectory();
        try
        {
            Directory.SetCurrentDirectory(folder.Path);
            var found = ContentBuilder.FindSourceDir();
            // The search has to find something, so this test needs real sources reachable from
            // where it runs, and the result must lie outside the temporary folder even when that
            // folder holds valid sources.
            Assert.True(found is not null && !found.StartsWith(folder.Path, StringComparison.Ordinal), $"{what}: found {found}");
        }
        finally
        {
            Directory.SetCurrentDirectory(working);
        }
    }

    [Fact]
    public void A_build_that_makes_nothing_keeps_the_full_catalogue_it_would_have_replaced()
    {
        using var folder = new TempFolder();
        var outDir = folder.Combine("out");
        folder.Write("good/templates/Tiny/template.json", TinySources.Template);
        var first = Build(outDir, folder.Combine("good"));
        Assert.Empty(first.Problems);
        var full = File.ReadAllText(Path.Combine(outDir, "catalogue", "templates.json"));
        Assert.Contains("Tiny", full);

        // The same template name with unreadable JSON, so this build produces no template at all.
        folder.Write("broken/templates/Tiny/template.json", "{ not json");
        var second = Build(outDir, folder.Combine("broken"));

        Assert.Contains(second.Problems, p => p.Contains("catalogue of 1 entries") && p.Contains("is kept"));
        Assert.Equal(full, File.ReadAllText(Path.Combine(outDir, "catalogue", "templates.json")));
        // Keeping the old catalogue must not make the output pass as current for the broken
        // sources.
        Assert.False(ContentBuilder.IsUpToDate(outDir, folder.Combine("broken")));
    }
}
