/*
 * Breaks one good template source in many ways and checks that a content build reports each break
 * and leaves that template out. The fixture writes each case into a folder of its own, runs a
 * single build over them and shares its result. Each theory row then looks up the problem that
 * belongs to its folder. A separate test builds the unbroken source and checks how its stamp goes
 * out of date.
 */
using System.Text.Json.Nodes;
using Pulsereel.TestSupport;

namespace Pulsereel.Content.Tests;

public class SourceErrorTests(SourceErrorTests.BrokenSources build) : IClassFixture<SourceErrorTests.BrokenSources>
{
    /// <summary>
    /// The base that the edited cases start from. It has to build without problems, as the last
    /// test proves, or a case could fail for a reason other than its own edit.
    /// </summary>
    private const string Good = """
        {
          "id": 1, "name": "Tiny", "sound": false, "text": false,
          "thumbnail": { "size": [8, 8], "layers": [ { "kind": "gradient", "colors": ["#000000", "#ffffff"] } ] },
          "assets": { "photo0": { "sprite": { "size": [4, 4] } } },
          "blueprints": { "Visualizer": { "name": "Visualizer", "rect": { "stretch": true }, "children": [
            { "name": "ParticleEffectHolder" },
            { "name": "Slots", "active": false, "children": [
              { "name": "Photo0", "tag": "Image0", "components": [ { "component": "Image", "Sprite": { "asset": "photo0" } } ] } ] },
            { "name": "Tap", "components": [ { "component": "Button", "OnClick": [ { "Target": { "object": "Slots/Photo0", "component": "Image" }, "Method": "SetAllDirty" } ] } ] } ] } }
        }
        """;


    /// <summary>
    /// Parses Good afresh on each call, so an edit made for one case cannot leak into the next.
    /// </summary>
    private static string Edit(Action<JsonNode> change)
    {
        var node = JsonNode.Parse(Good)!;
        change(node);
        return node.ToJsonString();
    }

    /// <summary>
    /// Finds children of the Visualizer by position: 0 is ParticleEffectHolder, 1 is Slots and 2 is
    /// Tap. Reordering them in Good would make the edits hit the wrong objects.
    /// </summary>
    private static JsonNode Child(JsonNode n, int i) => n["blueprints"]!["Visualizer"]!["children"]![i]!;

    /// <summary>
    /// Each row holds the case name, the source text and a part of the expected message. The case
    /// name is also the template's folder name, so it must be unique and valid as a folder name.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "not JSON", "{ nope", "not valid JSON" },
        { "unregistered component", Edit(n => Child(n, 0)["components"] = JsonNode.Parse("""[{"component":"Visualizer"}]""")), "'Visualizer' is not registered" },
        { "unknown field", Edit(n => Child(n, 0)["components"] = JsonNode.Parse("""[{"component":"Image","Colour":"#fff"}]""")), "Image has no field 'Colour'" },
        { "wrong value kind", Edit(n => Child(n, 0)["components"] = JsonNode.Parse("""[{"component":"Image","FillAmount":"lots"}]""")), "expected a Single" },
        { "unknown enum name", Edit(n => Child(n, 0)["components"] = JsonNode.Parse("""[{"component":"Image","Type":"Wavy"}]""")), "not one of" },
        { "missing asset", Edit(n => Child(n, 0)["components"] = JsonNode.Parse("""[{"component":"Image","Sprite":{"asset":"nope"}}]""")), "naming an asset" },
        { "reference to a missing object", Edit(n => Child(n, 2)["components"]![0]!["OnClick"]![0]!["Target"]!["object"] = "Slots/Nope"), "no object at 'Slots/Nope'" },
        { "no Visualizer blueprint", Edit(n => n["blueprints"] = JsonNode.Parse("""{"Other":{"name":"Other"}}""")), "blueprint named \"Visualizer\"" },
        { "inactive holder", Edit(n => Child(n, 0)["active"] = false), "ParticleEffectHolder" },
        { "gap in photo slots", Edit(n => Child(n, 1)["children"]![0]!["tag"] = "Image1"), "without gaps" },
        { "slot without a picture", Edit(n => Child(n, 1)["children"]![0]!["components"] = JsonNode.Parse("""[{"component":"Image"}]""")), "default sprite" },
        { "name that is a path", Edit(n => n["name"] = "../escape"), "cannot be used as a file name" },
        { "asset file outside the folder", Edit(n => n["assets"]!["photo0"] = JsonNode.Parse("""{"texture":{"file":"../../../etc/passwd"}}""")), "is not a file in" },
        { "text without an editable text", Edit(n => n["text"] = true), "EditableText" },
        { "video without ffmpeg", Edit(n => { n["video"] = JsonNode.Parse("""{"colors":["#000000","#ffffff"],"seconds":1}"""); Child(n, 0)["components"] = JsonNode.Parse("""[{"component":"RawImage"}]"""); }), "ffmpeg" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_source_is_left_out_with_a_clear_problem_and_no_stamp(string what, string json, string problem)
    {
        _ = json; // the fixture built every case at once
        // Must match the path the fixture wrote to, since problems are told apart by the folder
        // they start with.
        var folder = Path.Combine(build.Sources, "templates", what);
        // Single demands exactly one problem per folder, so a break that sets off a second message
        // fails too. The colon ends the folder name, which keeps a case from matching another
        // whose name merely begins the same way.
        Assert.Contains(problem, Assert.Single(build.Result.Problems, p => p.StartsWith(folder + ":")));
        Assert.DoesNotContain(build.Result.Templates, t => t == BrokenSources.NameOf(what));
        Assert.False(ContentBuilder.IsUpToDate(build.Result.OutDir, build.Sources));
        // No case yields a template, so the shared build's catalogue must be empty.
        Assert.Contains("\"data\": []", File.ReadAllText(Path.Combine(build.Result.OutDir, "catalogue/templates.json")));
        // The case named "../escape" must not have made a folder beside the output.
        Assert.False(Directory.Exists(Path.Combine(build.Folder.Path, "escape")));
    }

    /// <summary>Every broken case as its own template folder of one content build (one build instead of one per case).</summary>
    public sealed class BrokenSources : IDisposable
    {
        public BrokenSources()
        {
            // Folder is set by its property initializer, which runs before this constructor body,
            // so it can be used here.
            Sources = Folder.Combine("src");
            foreach (var row in Cases)
            {
                var (what, json) = ((string)row[0], (string)row[1]);
                // Edited cases come from ToJsonString without spaces, so \s* has to match none as
                // well as some. Text without the name "Tiny", such as "{ nope" or the case that
                // sets "../escape", passes through unchanged.
                Folder.Write($"src/templates/{what}/template.json", System.Text.RegularExpressions.Regex.Replace(json, "\"name\":\\s*\"Tiny\"", $"\"name\": \"{NameOf(what)}\""));
            }
            // The ffmpeg path leads nowhere on purpose: the video case needs it to fail even on a
            // machine that has ffmpeg installed.
            Result = ContentBuilder.Build(Folder.Combine("out"), new ContentBuildOptions { SourceDir = Sources, Ffmpeg = "/nonexistent/ffmpeg" });
        }

        /// <summary>Each case's template has a name of its own, so that the parallel build writes no file twice.</summary>
        public static string NameOf(string what) => "Tiny " + what.Replace(' ', '-');

        public TempFolder Folder { get; } = new("content-src");

        public string Sources { get; }

        public ContentBuildResult Result { get; }

        public void Dispose() => Folder.Dispose();
    }

    [Fact]
    public void A_good_source_builds_and_goes_out_of_date_when_a_source_changes()
    {
        using var root = new TempFolder("content-src");
        root.Write("src/templates/Tiny/template.json", Good);
        var src = root.Combine("src");
        var result = ContentBuilder.Build(root.Combine("out"), new ContentBuildOptions { SourceDir = src });
        Assert.Empty(result.Problems);
        Assert.Equal(["Tiny"], result.Templates);
        Assert.True(ContentBuilder.IsUpToDate(result.OutDir, src));
        // A trailing space leaves the JSON's meaning as it was but still makes the build stale, so
        // the check goes by the file's content and not by what it parses to.
        File.AppendAllText(Path.Combine(src, "templates/Tiny/template.json"), " ");
        Assert.False(ContentBuilder.IsUpToDate(result.OutDir, src));
        File.WriteAllText(Path.Combine(src, "templates/Tiny/extra.png"), "x");
        Assert.NotEqual(ContentBuilder.SourcesHash(src), File.ReadAllText(Path.Combine(result.OutDir, ContentBuilder.StampFile)));
    }
}
