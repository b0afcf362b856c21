using System.Text.Json.Nodes;

namespace Pulsereel.Content.Tests;

public class SourceErrorTests
{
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

    private static (ContentBuildResult Result, string Out) BuildOne(string json, string? ffmpeg = null)
    {
        var root = Directory.CreateTempSubdirectory("content-src-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "src/templates/Tiny"));
        File.WriteAllText(Path.Combine(root, "src/templates/Tiny/template.json"), json);
        var result = ContentBuilder.Build(Path.Combine(root, "out"), new ContentBuildOptions { SourceDir = Path.Combine(root, "src"), Ffmpeg = ffmpeg ?? "ffmpeg" });
        return (result, root);
    }

    private static string Edit(Action<JsonNode> change)
    {
        var node = JsonNode.Parse(Good)!;
        change(node);
        return node.ToJsonString();
    }

    private static JsonNode Child(JsonNode n, int i) => n["blueprints"]!["Visualizer"]!["children"]![i]!;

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
        { "video without ffmpeg", Edit(n => { n["video"] = JsonNode.Parse("""{"colors":["#000000","#ffffff"],"seconds":1}"""); Child(n, 0)["components"] = JsonNode.Parse("""[{"component":"RawImage"}]"""); }), "ffmpeg" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_source_is_left_out_with_a_clear_problem_and_no_stamp(string _, string json, string problem)
    {
        var (result, root) = BuildOne(json, ffmpeg: "/nonexistent/ffmpeg");
        try
        {
            Assert.Contains(problem, Assert.Single(result.Problems));
            Assert.Empty(result.Templates);
            Assert.False(ContentBuilder.IsUpToDate(result.OutDir, Path.Combine(root, "src")));
            Assert.Contains("\"data\": []", File.ReadAllText(Path.Combine(result.OutDir, "catalogue/templates.json")));
            Assert.False(Directory.Exists(Path.Combine(root, "escape")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_good_source_builds_and_goes_out_of_date_when_a_source_changes()
    {
        var (result, root) = BuildOne(Good);
        try
        {
            Assert.Empty(result.Problems);
            Assert.Equal(["Tiny"], result.Templates);
            var src = Path.Combine(root, "src");
            Assert.True(ContentBuilder.IsUpToDate(result.OutDir, src));
            File.AppendAllText(Path.Combine(src, "templates/Tiny/template.json"), " ");
            Assert.False(ContentBuilder.IsUpToDate(result.OutDir, src));
            File.WriteAllText(Path.Combine(src, "templates/Tiny/extra.png"), "x");
            Assert.NotEqual(ContentBuilder.SourcesHash(src), File.ReadAllText(Path.Combine(result.OutDir, ContentBuilder.StampFile)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
