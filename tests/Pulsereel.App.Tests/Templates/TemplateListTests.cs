/*
 * Checks how a catalogue becomes the items of the template list: their order and values, their
 * cached thumbnails, and the panel that shows at the end. Some tests start a CatalogueFixture and
 * let the app fetch from it; others hand JSON text straight to TemplateListRequest, which needs no
 * server. Either way the host is stepped until a condition holds, and the result is read back from
 * the scene through Items and from the app's log. Element and Catalogue write the JSON that the
 * bad-record rows then damage.
 */
using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Tests.Templates;

public class TemplateListTests
{
    private static bool Wait(AppHarness app, Func<bool> condition) => app.Host!.StepUntil(condition);

    /// <summary>
    /// Items waiting to be destroyed are skipped, so those of an earlier build are not counted with
    /// the new ones.
    /// </summary>
    private static List<TemplatePrefab> Items(AppHarness app) =>
        app.Manager.TemplateContentHolder!.Children.Where(c => !c.IsDestroyPending).Select(c => c.GetComponent<TemplatePrefab>()!).ToList();

    [Fact]
    public void Ten_entries_fill_the_list_cache_their_thumbnails_once_and_show_the_list_at_the_fourth()
    {
        using var catalogue = new CatalogueFixture();
        for (var i = 0; i < 10; i++) catalogue.Add(new($"Template {i}"));
        catalogue.Start();

        using var app = catalogue.App();
        // The condition below runs between frames, so it can note how many items were filled in
        // when the panel was first seen. -1 means not seen yet, and later frames leave the number
        // alone.
        var shownWith = -1;
        Assert.True(Wait(app, () =>
        {
            if (shownWith < 0 && app.Panel(Panels.TemplateList).ActiveSelf) shownWith = Items(app).Count(r => r.assetName.Length > 0);
            return Items(app).Count == 10 && Items(app)[9].assetName.Length > 0;
        }));
        Assert.Equal(4, shownWith);
        Assert.Equal(1, app.Ads.BannersCreated);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "TemplateBlock" + i), app.Manager.TemplateContentHolder!.Children.Select(c => c.Name));
        // A separate wait, because an item can have its name before its thumbnail has been written
        // to disk.
        Assert.True(Wait(app, () => Directory.GetFiles(app.Storage.PersistentDataPath, "*.png").Length == 10));
        Assert.Equal(10, catalogue.Requests(".png")); // one request each: the bytes cached are the picture shown
        var first = Items(app)[0];
        Assert.Equal((1, "Template 0", 2, 1, 0, 0), (first.id, first.assetName, first.no_of_frames, first.isAudio, first.isText, first.isVideo));
        // The address may be relative or absolute. An absolute one is cut down to its path,
        // without the leading slash and with %20 turned back into spaces, so both forms compare
        // with the same text.
        Assert.Equal("templates/Template 0/Template 0.prpk", new Uri(first.assetUrl, UriKind.RelativeOrAbsolute).IsAbsoluteUri ? new Uri(first.assetUrl).AbsolutePath.TrimStart('/').Replace("%20", " ") : first.assetUrl);
        Assert.Equal(9, Items(app)[0].thumbImage!.Width);

        // A second build finds every thumbnail in the cache.
        var before = catalogue.Requests(".png");
        app.Manager.StartLoading();
        Assert.True(Wait(app, () => Items(app).Count == 10 && Items(app)[9].assetName.Length > 0));
        // An unchanged count shows that no thumbnail was requested again, and the width below
        // shows that the cached picture was loaded.
        Assert.Equal(before, catalogue.Requests(".png"));
        Assert.Equal(9, Items(app)[5].thumbImage!.Width);
    }

    /// <summary>
    /// With fewer than four records the fourth item never comes, so the last one has to bring up
    /// the list.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_short_catalogue_shows_the_list_once_its_last_item_is_made(int count)
    {
        using var catalogue = new CatalogueFixture();
        for (var i = 0; i < count; i++) catalogue.Add(new($"T{i}"));
        catalogue.Start();
        using var app = catalogue.App();
        Assert.True(Wait(app, () => app.Panel(Panels.TemplateList).ActiveSelf));
        Assert.Equal(count, Items(app).Count);
    }

    /// <summary>
    /// The first text does not parse at all; the second is valid JSON without the data key. The
    /// number is how many items are expected.
    /// </summary>
    public static TheoryData<string, string, int> Malformed => new()
    {
        { "not JSON", "{ this is not json", 0 },
        { "no data", "{\"items\": []}", 0 },
    };

    /// <summary>One bad record among five, first or in the middle: each costs only itself.</summary>
    public static TheoryData<string, int, Func<string, string>> BadRecords => new()
    {
        { "a missing key", 0, e => e.Replace("\"istext\": 0,", "") },
        { "a missing name", 2, e => e.Replace("\"name\": \"C\",", "") },
        { "a text for an integer", 0, e => e.Replace("\"noofimages\": 2", "\"noofimages\": \"two\"") },
        { "an object for an integer", 1, e => e.Replace("\"id\": 2", "\"id\": {\"n\": 2}") },
        { "an array for a text", 0, e => e.Replace("\"asset\": \"missing/A\"", "\"asset\": [1, 2]") },
        { "a null value", 3, e => e.Replace("\"video_url\": \"\"", "\"video_url\": null") },
        { "an out-of-range noofimages", 0, e => e.Replace("\"noofimages\": 2", "\"noofimages\": 100000") },
        { "a negative noofimages", 4, e => e.Replace("\"noofimages\": 2", "\"noofimages\": -1") },
        { "a record that is a number", 0, _ => "7" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_catalogue_with_one_bad_record_lists_all_the_others_and_logs_one_line(string what, int bad, Func<string, string> damage)
    {
        // Ids start at 1 and positions at 0, so the row that damages position 1 looks for "id": 2.
        // The log line must name the position, not the id.
        var names = new[] { "A", "B", "C", "D", "E" };
        var json = Catalogue(names.Select((n, i) => i == bad ? damage(Element(i + 1, n)) : Element(i + 1, n)).ToArray());
        using var app = new AppHarness();
        app.Host!.Step();
        var request = app.Manager.StartTask(app.Manager.TemplateListRequest(json));
        Assert.True(app.Host.StepUntil(() => request.IsDone));

        // The others keep their order: with position 2 damaged, A, B, D and E remain. That is
        // exactly four, enough to bring up the list.
        Assert.Equal(names.Where((_, i) => i != bad), Items(app).Select(r => r.assetName));
        Assert.All(Items(app), r => Assert.True(r.isAudio == 1 && r.no_of_frames == 2, what));
        var line = Assert.Single(app.Lines, l => l.Level == Engine.Core.LogLevel.Error);
        Assert.StartsWith($"Template catalogue, element {bad}:", line.Line);
        Assert.True(app.Panel(Panels.TemplateList).ActiveSelf, "the list shows once its fourth item is made");
    }

    /// <summary>
    /// The rows find their fragment by exact text, so a change of spacing or key here must be made
    /// there too; a Replace that matches nothing leaves the record good. The unknown key "extra" is
    /// in each record and must not cost it its place.
    /// </summary>
    private static string Element(int id, string name) =>
        $"{{\"id\": {id}, \"name\": \"{name}\", \"thumb_image\": \"file:///nonexistent/{name}.png\", \"asset\": \"missing/{name}\", \"noofimages\": 2, \"issound\": 1, \"istext\": 0, \"isvideo\": 0, \"video_url\": \"\", \"videosource\": \"\", \"extra\": true}}";

    private static string Catalogue(params string[] elements) => "{\"data\": [" + string.Join(",", elements) + "]}";

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_catalogue_that_is_not_one_lists_nothing_and_says_why(string what, string json, int made)
    {
        using var app = new AppHarness();
        app.Host!.Step();
        var request = app.Manager.StartTask(app.Manager.TemplateListRequest(json));
        Assert.True(app.Host.StepUntil(() => request.IsDone));
        var items = Items(app);
        Assert.Equal(made, items.Count);
        Assert.Contains(app.Lines, l => l.Level == Engine.Core.LogLevel.Error && l.Line.StartsWith("Template catalogue"));
        Assert.False(app.Panel(Panels.TemplateList).ActiveSelf, what); // a catalogue that cannot be read as a whole lists nothing
    }

    [Fact]
    public void Ids_and_numbers_given_as_strings_read_as_numbers_and_only_1_is_yes()
    {
        using var app = new AppHarness();
        app.Host!.Step();
        // Quoted numbers must arrive as 7 and 3. The flag of 2 must be stored as 2, not turned
        // into 1.
        var json = Catalogue(Element(1, "A").Replace("\"id\": 1", "\"id\": \"7\"").Replace("\"noofimages\": 2", "\"noofimages\": \"3\"").Replace("\"isvideo\": 0", "\"isvideo\": 2"));
        app.Manager.StartTask(app.Manager.TemplateListRequest(json));
        app.Host.StepUntil(() => Items(app).Count == 1 && Items(app)[0].assetName == "A" && Items(app)[0].no_of_frames == 3);
        var r = Assert.Single(Items(app));
        Assert.Equal((7, 3, 2), (r.id, r.no_of_frames, r.isVideo));
        Assert.True(app.Panel(Panels.TemplateList).ActiveSelf);
    }

    [Fact]
    public void A_server_error_or_a_stopped_server_shows_the_no_internet_panel()
    {
        using (var broken = new CatalogueFixture())
        {
            broken.Start();
            // Written after the start, so the server is already running when its catalogue breaks.
            File.WriteAllText(broken.Content.Combine("catalogue", "templates.json"), "{ broken"); // the server answers 500
            using var app = broken.App();
            Assert.True(Wait(app, () => app.Panel(Panels.NoInternet).ActiveSelf));
        }
        // Starting and then disposing the fixture yields an address where nothing listens any
        // more. It has to be read before the disposal.
        var stopped = new CatalogueFixture().Start();
        var url = stopped.Host.TemplatesCatalogueUrl.ToString();
        stopped.Dispose();
        using var offline = new AppHarness(settings: new Platform.Configuration.AppSettings { TemplateCatalogueUrl = url, EffectCatalogueUrl = url });
        Assert.True(Wait(offline, () => offline.Panel(Panels.NoInternet).ActiveSelf));
    }

    [Fact]
    public void Spaces_in_addresses_are_sent_as_percent_20()
    {
        // The spaces in the folder and in the file name are both escaped, while the scheme, host
        // and slashes stay as they are.
        Assert.Equal("http://h/a%20b/c%20d.png", CatalogueValue.Address("http://h/a b/c d.png"));
    }
}
