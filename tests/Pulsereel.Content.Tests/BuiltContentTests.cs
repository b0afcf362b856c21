/*
 * Reads the built sample content back the way a client would and checks that catalogues, packages
 * and images fit together. Read opens a catalogue, and Text, Int and Flag interpret its values.
 * Package opens the file that a record names, and Make loads one named object from it. The tests
 * then inspect the object's components. They only read the output, which the fixture has built
 * once for the whole class.
 */
using System.Globalization;
using System.Text.Json;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Particles;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Video;

namespace Pulsereel.Content.Tests;

public class BuiltContentTests(BuiltContentFixture built) : IClassFixture<BuiltContentFixture>
{
    /// <summary>
    /// Each template record must carry all of these, even where the value is empty.
    /// </summary>
    private static readonly string[] TemplateKeys = ["id", "name", "thumb_image", "asset", "noofimages", "issound", "istext", "isvideo", "video_url", "videosource"];

    // The clients' reading rule: every value through its text form, integers parsed from that text, only 1 is yes.
    private static string Text(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText();

    /// <summary>
    /// Takes 3 and "3" alike. Spaces and decimals are not allowed, so 3.0 throws and fails the
    /// test.
    /// </summary>
    private static int Int(JsonElement e) => int.Parse(Text(e), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>
    /// A JSON true has the text "true", so it throws in Int and does not count as no.
    /// </summary>
    private static bool Flag(JsonElement e) => Int(e) == 1;

    /// <summary>
    /// The document is not disposed here, because the returned element still reads from it.
    /// </summary>
    private JsonElement Read(string relative) => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(built.OutDir, relative))).RootElement;

    /// <summary>
    /// Packages carry app components such as EffectPrefab besides engine ones, hence the app's
    /// registry.
    /// </summary>
    private AssetPackage Package(string relative) => AssetPackage.FromBytes(File.ReadAllBytes(Path.Combine(built.OutDir, relative)), registry: Pulsereel.App.Shell.AppComponents.Create());

    [Fact]
    public void The_sample_set_builds_without_problems_and_is_stamped_up_to_date()
    {
        Assert.Empty(built.Result.Problems);
        Assert.Equal(12, built.Result.Templates.Count);
        Assert.Equal(8, built.Result.Effects.Count);
        Assert.True(ContentBuilder.IsUpToDate(built.OutDir, built.SourceDir));
        foreach (var ad in new[] { ("banner_300x250.png", 300, 250), ("smart_banner.png", 720, 100), ("interstitial.png", 720, 1280) })
        {
            // Decodes the picture, so the size checked is that of the pixels and not the one in
            // the file name.
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(built.OutDir, "ads", ad.Item1)));
            Assert.Equal((ad.Item2, ad.Item3), (image.Width, image.Height));
        }
    }

    [Fact]
    public void The_template_catalogue_reads_back_with_every_key_and_covers_the_contract()
    {
        var records = Read("catalogue/templates.json").GetProperty("data").EnumerateArray().ToList();
        Assert.Equal(12, records.Count);
        foreach (var r in records)
        {
            Assert.All(TemplateKeys, k => Assert.True(r.TryGetProperty(k, out _), $"missing {k}"));
            Assert.All(new[] { "thumb_image", "asset" }, k => Assert.True(File.Exists(Path.Combine(built.OutDir, Text(r.GetProperty(k))))));
            // The raw text of a string includes its quotes and would not parse, so the id has to
            // be a JSON number here.
            Assert.Equal(Int(r.GetProperty("id")), int.Parse(r.GetProperty("id").GetRawText(), CultureInfo.InvariantCulture));
        }
        // From a single portrait to six photos, every count taken.
        Assert.Equal(Enumerable.Range(1, 6), records.Select(r => Int(r.GetProperty("noofimages"))).Distinct().Order());
        Assert.Contains(records, r => Flag(r.GetProperty("issound")));
        Assert.Contains(records, r => !Flag(r.GetProperty("issound")));
        Assert.Contains(records, r => Flag(r.GetProperty("istext")));
        Assert.Contains(records, r => !Flag(r.GetProperty("istext")));
        // Exactly one template may be a video; Single fails on none or several and returns the
        // match.
        var video = Assert.Single(records, r => Flag(r.GetProperty("isvideo")));
        var mp4 = File.ReadAllBytes(Path.Combine(built.OutDir, Text(video.GetProperty("videosource"))));
        // An MP4 file opens with a four-byte box size followed by the box type, so "ftyp" sits at
        // bytes 4 to 7.
        Assert.Equal("ftyp"u8.ToArray(), mp4[4..8]);
        Assert.EndsWith($"{Text(video.GetProperty("name"))}video.mp4", Text(video.GetProperty("videosource")));
    }

    [Fact]
    public void Every_template_package_meets_what_assembly_looks_for()
    {
        foreach (var r in Read("catalogue/templates.json").GetProperty("data").EnumerateArray())
        {
            var package = Package(Text(r.GetProperty("asset")));
            var root = Make(package, "Visualizer");
            Assert.NotNull(root.Rect);
            // Has to come before the children are switched on below, which could hide a holder
            // that was saved inactive.
            Assert.Contains(root.DepthFirst(), o => o.Name == "ParticleEffectHolder" && o.ActiveSelf);
            // Switches on the direct children only. An image slot nested under a deeper inactive
            // object still fails the ActiveInHierarchy test below.
            foreach (var child in root.Children) child.SetActive(true);
            var slots = Int(r.GetProperty("noofimages"));
            // Slots are tagged from zero: with noofimages at 3, Image0, Image1 and Image2 must
            // each be found with a sprite, and Image3 must not exist.
            for (var j = 0; j < slots; j++)
                Assert.NotNull(root.DepthFirst().First(o => o.ActiveInHierarchy && o.Tag == $"Image{j}").GetComponent<Image>()!.Sprite);
            Assert.DoesNotContain(root.DepthFirst(), o => o.Tag == $"Image{slots}");
            if (Flag(r.GetProperty("isvideo"))) Assert.NotNull(root.GetComponentInChildren<RawImage>());

            var clip = Assert.IsType<AudioClip>(package.LoadAssetAsync("soundtrack").Asset);
            // Stereo at 48 kHz; the next line wants a length of 30 to 60.
            Assert.Equal((2, 48000), (clip.Channels, clip.Frequency));
            Assert.InRange(clip.Length, 30, 60);
            // Checks for the same instance, so the audio source must refer to the clip the package
            // hands out and not to an equal copy.
            Assert.Same(clip, root.GetComponent<AudioSource>()!.Clip);
            Assert.NotNull(root.GetComponent<BeatDetector>());
            // The player has to draw on the very RawImage found in the hierarchy, or the picture
            // would go elsewhere.
            if (Flag(r.GetProperty("isvideo")))
                Assert.Same(root.GetComponentInChildren<RawImage>(), root.GetComponentInChildren<VideoPlayer>()!.TargetRawImage);
        }
    }

    [Fact]
    public void Animated_templates_carry_their_clips_and_shader_images_materials_whose_rates_animate()
    {
        // No single template has to be animated or shader-driven. The totals are gathered over the
        // loop and judged after it.
        var animated = 0;
        var controlled = 0;
        var lengths = new HashSet<float>();
        foreach (var r in Read("catalogue/templates.json").GetProperty("data").EnumerateArray())
        {
            var root = Make(Package(Text(r.GetProperty("asset"))), "Visualizer");
            if (root.GetComponent<Engine.Animation.AnimationPlayer>() is { } player)
            {
                animated++;
                // The template's own video length: 15 s to a minute.
                Assert.InRange(player.CurrentStateLength, 15, 60);
                lengths.Add(player.CurrentStateLength);
                Assert.NotEmpty(player.GetCurrentClips()[0].Curves);
            }
            // Nothing is activated in this test, so controllers on inactive objects must be asked
            // for explicitly.
            foreach (var controller in root.GetComponentsInChildren<Pulsereel.App.Audio.BeatShaderController>(includeInactive: true))
            {
                controlled++;
                var material = controller.SceneObject.GetComponent<Image>()!.Material!;
                // The property the controller names must be the rate of one of the shader's
                // phases; otherwise no phase would follow it.
                Assert.Contains(material.Shader.Phases, p => p.RateProperty == controller.PropertyName);
                Assert.True(controller.num >= 1 && controller.MaxSpeed > controller.MinSpeed);
            }
        }
        Assert.True(animated >= 2, $"{animated} animated templates");
        // An exact float comparison, which works because 15 and 60 have exact float values. Both
        // ends of the allowed range must occur.
        Assert.Contains(15f, lengths);
        Assert.Contains(60f, lengths);
        Assert.True(controlled >= 3, $"{controlled} shader controllers");
    }

    /// <summary>
    /// The update catalogue lists 8 effects, the same number the build result reports; the plain
    /// one lists 6.
    /// </summary>
    [Theory]
    [InlineData("catalogue/effects.json", 6)]
    [InlineData("catalogue/effects-update.json", 8)]
    public void The_effect_catalogues_read_back_with_count_on_the_first_record_and_loadable_packages(string catalogue, int count)
    {
        var records = Read(catalogue).GetProperty("effect").EnumerateArray().ToList();
        // Only the first record carries the total, so the order of the records matters to a
        // reader.
        Assert.Equal(count, Int(records[0].GetProperty("count")));
        Assert.All(records.Skip(1), r => Assert.False(r.TryGetProperty("count", out _)));
        // Compares whole sequences: the ids must be 1 to count in order, which also fixes the
        // number of records.
        Assert.Equal(Enumerable.Range(1, count), records.Select(r => Int(r.GetProperty("id"))));
        foreach (var r in records)
        {
            Assert.All(new[] { "id", "name", "asset", "thumb_image" }, k => Assert.True(r.TryGetProperty(k, out _)));
            Assert.True(File.Exists(Path.Combine(built.OutDir, Text(r.GetProperty("thumb_image")))));
            var package = Package(Text(r.GetProperty("asset")));
            Assert.NotNull(Make(package, "Particle0").GetComponent<ParticleSystem>()!.Texture);
            var item = Make(package, "effectPrefab");
            Assert.NotNull(item.Rect);
            // Looks at child 0 by position, so reordering the prefab's children breaks this.
            Assert.NotNull(item.GetChild(0).GetComponent<RawImage>()!.Texture);
            var settings = item.GetComponent<Pulsereel.App.Effects.EffectPrefab>()!;
            // The button must have exactly one click handler, and it must call EffectClicked.
            Assert.Equal("EffectClicked", Assert.Single(item.GetComponent<Engine.UI.Button>()!.OnClick).Method);
            Assert.NotEmpty(settings.instancePrefabs);
        }
    }

    /// <summary>
    /// Loads a named object from the package and fails the test if the request reports an error.
    /// </summary>
    private static Engine.Scene.SceneObject Make(AssetPackage package, string name)
    {
        var request = package.LoadAssetAsync(name);
        // Waits for completion, since Error and Blueprint are read only once the request is done.
        while (!request.IsDone) { }
        Assert.Null(request.Error);
        return request.Blueprint!;
    }
}
