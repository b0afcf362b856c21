/*
 * Drives the app headlessly through a catalogue that each test builds in its own CatalogueFixture,
 * from the filling of the list to a template being opened, refused or left. A test hands its
 * templates or a raw JSON document to the fixture, takes an AppHarness from it, and steps frames
 * through Wait until a condition on panels, list items or log lines holds. Items, Filled and Log
 * read the live state anew on each call, so a condition sees the list as it is in that frame.
 * Refusals are checked from several sides, such as the toast's text, the panel left showing and
 * the logged lines.
 */
using System.Text.Json.Nodes;
using Pulsereel.App.Ads;
using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.Engine.UI;
using Template = Pulsereel.App.Tests.Templates.CatalogueFixture.TemplateSource;

namespace Pulsereel.App.Tests.Templates;

/// <summary>What a new user meets on the way from the catalogue to an open template, against the real server.</summary>
public class TemplatePathTests
{
    /// <summary>
    /// The limit is a number of frames, not a time. A timeout is only reported by the false result,
    /// so the caller has to assert it.
    /// </summary>
    private static bool Wait(AppHarness app, Func<bool> condition, int frames = 1200) => app.Host!.StepUntil(condition, frames);

    /// <summary>
    /// Children already marked for destruction are skipped, because a list being rebuilt can still
    /// hold its old items and the count would come out too high.
    /// </summary>
    private static List<TemplatePrefab> Items(AppHarness app) =>
        app.Manager.TemplateContentHolder!.Children.Where(c => !c.IsDestroyPending).Select(c => c.GetComponent<TemplatePrefab>()!).ToList();

    /// <summary>
    /// The name is tested as well as the count, since an item can be listed before its assetName is
    /// set; only the last item's name is looked at. The count must be at least 1: with 0, an empty
    /// list passes the comparison and [^1] then throws.
    /// </summary>
    private static bool Filled(AppHarness app, int count) => Items(app).Count == count && Items(app)[^1].assetName.Length > 0;

    /// <summary>
    /// As the second argument of Assert.True this is evaluated after Wait has returned, so the
    /// failure message includes what was logged during the wait.
    /// </summary>
    private static string Log(AppHarness app) => string.Join("\n", app.Lines.Select(l => l.Line));

    [Fact]
    public void A_package_cached_by_an_older_build_is_refused_once_dropped_from_the_cache_and_fetched_again()
    {
        using var catalogue = new CatalogueFixture();
        catalogue.Add(new Template("Older", Slots: 1));
        catalogue.Start();
        using var app = catalogue.App();
        Assert.True(Wait(app, () => app.Panel(Panels.TemplateList).ActiveSelf && Filled(app, 1)));
        // An older build wrote a field that the visualizer no longer has.
        var current = File.ReadAllBytes(catalogue.Content.Combine("templates", "Older", "Older.prpk"));
        var surgery = Pulsereel.TestSupport.PackageSurgery.Open(current);
        var root = surgery["Visualizer"];
        var bytes = root.Unpacked();
        // The replacement smoothValux has the same 11 bytes in length as smoothValue, so nothing
        // behind it in the unpacked entry moves and only the name changes.
        var at = System.Text.Encoding.UTF8.GetBytes("smoothValue");
        var i = bytes.AsSpan().IndexOf(at);
        Assert.True(i >= 0);
        "smoothValux"u8.CopyTo(bytes.AsSpan(i));
        root.Repack(bytes);
        // The altered package is put where the cache keeps "Older" before the first tap, so
        // LoadTemplate meets it there while the catalogue's own copy stays intact.
        var cached = app.Manager.Cache!.TemplatePackage("Older")!;
        File.WriteAllBytes(cached, surgery.Close());

        Items(app)[0].LoadTemplate();
        // The toast alone is not enough: the checks below read the state after the opening has
        // ended, so IsOpeningTemplate must be false too.
        Assert.True(Wait(app, () => app.Manager.ToastObject!.ActiveSelf && !app.Manager.IsOpeningTemplate), Log(app));
        Assert.Equal(TemplateFetch.RefusedToast, app.Manager.ToastObject!.GetChild(0).GetComponent<Text>()!.Value);
        Assert.False(app.Panel(Panels.Waiting).ActiveSelf);
        Assert.False(File.Exists(cached));

        // The next tap downloads the current package and opens it.
        Items(app)[0].LoadTemplate();
        Assert.True(Wait(app, () => app.Panel(Panels.Editing).ActiveSelf), Log(app));
        // Equal bytes at the same path show that the catalogue's package has taken the place of
        // the altered one.
        Assert.Equal(current, File.ReadAllBytes(cached));
    }

    [Fact]
    public void Change_sound_and_change_text_show_by_the_flags_only_while_an_operation_is_bound()
    {
        using var catalogue = new CatalogueFixture();
        catalogue.Add(new Template("Both", Slots: 0, Audio: true, Text: true));
        catalogue.Start();
        using var app = catalogue.App();
        Assert.True(Wait(app, () => app.Panel(Panels.TemplateList).ActiveSelf && Filled(app, 1)));
        Items(app)[0].LoadTemplate();
        Assert.True(Wait(app, () => app.Panel(Panels.Editing).ActiveSelf), Log(app));
        // Both are bound (the song picker, the text editor): the template's flags show them.
        Assert.True(app.Manager.ChangeSoundButton!.ActiveSelf);
        Assert.True(app.Manager.ChangeTextButton!.ActiveSelf);

        // A control that loses its operation stays hidden whatever the flags say.
        app.Manager.ChangeSoundButton.GetComponent<Button>()!.OnClick.Clear();
        app.Manager.ChangeTextButton.GetComponent<Button>()!.OnClick.Clear();
        app.Manager.BackFromCreateVideo();
        Assert.True(Wait(app, () => app.Panel(Panels.TemplateList).ActiveSelf && Filled(app, 1)));
        // The same template with the same two flags is opened a second time, so the emptied
        // OnClick lists are what differs from the first opening.
        Items(app)[0].LoadTemplate();
        Assert.True(Wait(app, () => app.Panel(Panels.Editing).ActiveSelf), Log(app));
        Assert.False(app.Manager.ChangeSoundButton.ActiveSelf);
        Assert.False(app.Manager.ChangeTextButton.ActiveSelf);
    }

    [Fact]
    public void No_frame_shows_the_banner_where_the_panels_rules_hide_it()
    {
        using var catalogue = new CatalogueFixture();
        for (var i = 0; i < 6; i++) catalogue.Add(new Template($"Banner {i}", Slots: 0));
        catalogue.Start();
        using var app = catalogue.App();
        var shown = 0;
        string[] watched = ["DownloadingPanel", "VideoCreatingPanel", "OutputPanel"];
        // Counting inside the handler catches a banner that is visible for a single frame, which a
        // check after Wait would miss. It has to be attached before Wait starts stepping frames.
        app.Scene.FrameRendered += scene =>
        {
            if (scene.Services.Get<AdsManager>()?.bannerView is { IsVisible: true } && !watched.Any(n => scene.Find(n) is not null)) shown++;
        };
        Assert.True(Wait(app, () => Filled(app, 6)));
        // Without this the zero below would also hold if no banner had ever been made.
        Assert.Equal(1, app.Ads.BannersCreated);
        Assert.Equal(0, shown);
    }

    [Fact]
    public void Names_with_dots_open_and_a_name_that_cannot_be_a_file_gets_a_toast_and_leaves_the_list_usable()
    {
        using var catalogue = new CatalogueFixture();
        // The template is made under a usable name and the callback then changes its catalogue
        // entry, so it is the entry's name that gets refused.
        catalogue.Add(new Template("Blank", Slots: 0), e => e["name"] = "");
        catalogue.Add(new Template("Slash", Slots: 0), e => e["name"] = "a/b");
        // This entry has to come last: Filled wants a non-empty name on the last item, so with the
        // blank one at the end the wait would run out of frames.
        catalogue.Add(new Template("Wow..Party", Slots: 1));
        catalogue.Start();
        using var app = catalogue.App();
        Assert.True(Wait(app, () => app.Panel(Panels.TemplateList).ActiveSelf && Filled(app, 3)));

        foreach (var refused in Items(app).Take(2))
        {
            // Hidden before each tap, so that the toast seen afterwards belongs to this refusal
            // and not to the one before.
            app.Manager.ToastObject!.SetActive(false);
            app.Host!.Tap(refused.SceneObject);
            // No Wait stands between the tap and this check: the refusal must show as soon as Tap
            // returns.
            Assert.True(app.Manager.ToastObject.ActiveSelf);
            Assert.Equal(TemplateFetch.RefusedToast, app.Manager.ToastObject.GetChild(0).GetComponent<Text>()!.Value);
            Assert.Null(app.Scene.Find("Interstitial")); // no advert before a template that cannot open
            Assert.False(app.Manager.IsOpeningTemplate);
            Assert.True(app.Panel(Panels.TemplateList).ActiveSelf);
        }
        app.Host!.Tap(Items(app)[2].SceneObject);
        Assert.True(Wait(app, () => app.Panel(Panels.Editing).ActiveSelf), Log(app));
        // The name is used for the files unchanged, with both dots kept: one file has no extension
        // added, the other gets .png.
        Assert.True(File.Exists(Path.Combine(app.Storage.PersistentDataPath, "Wow..Party")));
        Assert.True(File.Exists(Path.Combine(app.Storage.PersistentDataPath, "Wow..Party.png")));
    }

    [Fact]
    public void A_template_stopped_at_a_missing_photo_slot_does_not_stay_alive_or_play_on()
    {
        using var catalogue = new CatalogueFixture();
        catalogue.Add(new Template("Short", Slots: 1), e => e["noofimages"] = 2); // the record asks for a slot the package lacks
        catalogue.Start();
        using var app = catalogue.App();
        Assert.True(Wait(app, () => app.Panel(Panels.TemplateList).ActiveSelf && Filled(app, 1)));
        app.Manager.ToastObject!.SetActive(false);
        Items(app)[0].LoadTemplate();
        Assert.True(Wait(app, () => app.Manager.ToastObject.ActiveSelf), Log(app));
        // One more frame lets destruction requested along with the toast take effect; the audio
        // check below, unlike the canvas check, does not leave out objects that are merely marked.
        app.Host!.Step();

        Assert.Equal(TemplateFetch.RefusedToast, app.Manager.ToastObject.GetChild(0).GetComponent<Text>()!.Value);
        // Slots count from 0: the package has slot 0, the record asks for two, so the first one
        // missing is slot 1.
        Assert.Contains(app.Lines, l => l.Line.Contains("photo slot 1 is missing"));
        Assert.True(app.Panel(Panels.TemplateList).ActiveSelf);
        Assert.DoesNotContain(app.Manager.RecorderCanvas!.Children, c => !c.IsDestroyPending);
        // Searches every object under the scene's roots, not just the recorder canvas, so a source
        // left playing elsewhere is found as well.
        Assert.DoesNotContain(app.Scene.Roots.SelectMany(r => r.DepthFirst()).SelectMany(o => o.GetComponents<Pulsereel.Engine.Audio.AudioSource>()), a => a.IsPlaying);
    }

    /// <summary>
    /// Each row holds raw JSON and the integer it must give, or null when the entry must be
    /// refused. A number counts by its value: 3.0, 3e0 and 0.3e1 are all 3, while 3.5 has a
    /// fraction and 3e10 (30,000,000,000) exceeds the int limit of 2,147,483,647. A string counts
    /// by its text: blanks around the digits are allowed, but "3.0" in quotes is refused although
    /// the bare number 3.0 is accepted.
    /// </summary>
    public static TheoryData<string, int?> Integers => new()
    {
        { "3", 3 },
        { "3.0", 3 },
        { "3e0", 3 },
        { "0.3e1", 3 },
        { "\" 3 \"", 3 },
        { "\"3\"", 3 },
        { "-0.0", 0 },
        { "3.5", null },
        { "\"3.0\"", null },
        { "3e10", null },
    };

    [Theory]
    [MemberData(nameof(Integers))]
    public void Catalogue_integers_read_from_the_numbers_shortest_decimal_text(string json, int? expected)
    {
        // The value is pasted in without quotes of its own, so the row decides whether noofimages
        // is a JSON number or a string.
        var element = $"{{\"id\": 1, \"name\": \"Num\", \"thumb_image\": \"missing.png\", \"asset\": \"missing.prpk\", \"noofimages\": {json}, \"issound\": 1, \"istext\": 0, \"isvideo\": 0, \"video_url\": \"\", \"videosource\": \"\"}}";
        using var catalogue = new CatalogueFixture().Start("{\"data\": [" + element + "]}");
        using var app = catalogue.App();
        // A one-entry catalogue shows the list: with its item, or empty when the entry cannot be read (logged why).
        Assert.True(Wait(app, () => app.Panel(Panels.TemplateList).ActiveSelf
            && (Items(app).Count == 1 || app.Lines.Any(l => l.Line.StartsWith("Template catalogue, element 0")))), Log(app));
        if (expected is { } n)
        {
            // The wait above ends once the item exists; its fields are compared only after its
            // name has arrived.
            Assert.True(Wait(app, () => Items(app).Single().assetName.Length > 0));
            var item = Assert.Single(Items(app));
            Assert.Equal((n, 1, "Num"), (item.no_of_frames, item.isAudio, item.assetName));
        }
        else
        {
            Assert.Empty(Items(app)); // the entry is left out
            Assert.Contains(app.Lines, l => l.Line.Contains("\"noofimages\" is not an integer"));
        }
    }

    [Fact]
    public void A_slot_image_without_a_picture_does_not_stop_the_assembly_and_takes_a_picture_later()
    {
        using var catalogue = new CatalogueFixture();
        catalogue.Add(new Template("Bare", Slots: 2, SlotPictures: false));
        catalogue.Start();
        using var app = catalogue.App();
        Assert.True(Wait(app, () => app.Panel(Panels.TemplateList).ActiveSelf && Filled(app, 1)));
        Items(app)[0].LoadTemplate();
        Assert.True(Wait(app, () => app.Panel(Panels.Editing).ActiveSelf), Log(app));
        Assert.Equal(2, app.Manager.changeImages.Count);
        var strip = app.Manager.photoHolder!.Children.Where(c => !c.IsDestroyPending).ToList();
        Assert.Equal(["photoPrefab0", "photoPrefab1"], strip.Select(c => c.Name));
        Assert.All(strip, c => Assert.Null(c.GetChild(0).GetComponent<Image>()!.Sprite));

        // A picture put into the slot later reaches the slot and, by its tag, the strip item.
        var picture = Engine.Rendering.Sprite.Whole(Engine.Rendering.Texture.Solid(4, 4, 10, 200, 10));
        foreach (var o in app.Scene.FindAllWithTag("Image1")) o.GetComponent<Image>()!.Sprite = picture;
        // Tags count from 0 like changeImages and strip, so Image1 is the second of each. The
        // strip was read before the change, so finding the same Sprite instance there shows that
        // the existing item was updated, not replaced.
        Assert.Same(picture, app.Manager.changeImages[1].GetComponent<Image>()!.Sprite);
        Assert.Same(picture, strip[1].GetChild(0).GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void An_empty_catalogue_shows_the_list_panel_with_a_plain_message()
    {
        using var catalogue = new CatalogueFixture().Start("{\"data\": []}");
        using var app = catalogue.App();
        Assert.True(Wait(app, () => app.Panel(Panels.TemplateList).ActiveSelf), Log(app));
        Assert.False(app.Panel(Panels.Waiting).ActiveSelf);
        var message = app.Panel(Panels.TemplateList).FindChild(MainScene.EmptyListMessageName)!;
        // ActiveInHierarchy also requires the parents to be active, so the message must really be
        // showing and not merely be switched on itself.
        Assert.True(message.ActiveInHierarchy);
        Assert.Equal("No templates yet.", message.GetComponent<Text>()!.Value);
        Assert.Empty(Items(app));
    }

    [Fact]
    public void A_new_list_load_stops_the_previous_building_so_no_template_is_listed_twice()
    {
        using var catalogue = new CatalogueFixture();
        for (var i = 0; i < 40; i++) catalogue.Add(new Template($"Long {i}", Slots: 0));
        catalogue.Start();
        using var app = catalogue.App();
        Assert.True(Wait(app, () => app.Panel(Panels.TemplateList).ActiveSelf));
        // A precondition of the test: if all 40 items were already there, the second load would
        // interrupt nothing and the result would prove nothing.
        Assert.True(Items(app).Count < 40);
        app.Manager.StartLoading(); // as leaving the editor does while the list still fills
        Assert.True(Wait(app, () => Filled(app, 40)));
        // Thirty further frames give a first building that was not stopped the time to add its
        // surplus items before they are counted.
        app.Host!.Step(30);
        var names = Items(app).Select(r => r.assetName).ToList();
        Assert.Equal(40, names.Count);
        Assert.Equal(40, names.Distinct().Count());
        // The block numbers must run from 0 to 39 in list order, which also rules out items left
        // over from the interrupted building.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => "TemplateBlock" + i), app.Manager.TemplateContentHolder!.Children.Where(c => !c.IsDestroyPending).Select(c => c.Name));
    }
}
