/*
 * Points the app at a small catalogue whose one record, thumbnail or package misbehaves, then
 * steps it until the expected ending shows. Most rows come from Cases, which pairs a HostileServer
 * answer or an edit of the catalogue record with an Outcome and a piece of the log line it must
 * leave. The tests follow one order: routes and records first, then the catalogue's start, then
 * the app, then a Watch that steps frames and measures them. Log lines are counted from a mark
 * taken before the template is opened, so that Problems returns only what the opening caused.
 */
using System.Diagnostics;
using System.Net.Http;
using System.Text.Json.Nodes;
using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Configuration;
using Pulsereel.TestSupport;
using Xunit.Abstractions;
using Template = Pulsereel.App.Tests.Templates.CatalogueFixture.TemplateSource;
using WebClient = Pulsereel.Platform.Web.WebClient;

namespace Pulsereel.App.Tests.Templates;

[CollectionDefinition(nameof(HostileInputTests), DisableParallelization = true)]
public sealed class HostileInputCollection;

/// <summary>
/// The app against a catalogue whose answers and packages are hostile: every case ends on its failure path with one
/// log line, nothing bad stays in the cache, memory stays under a ceiling and no frame stalls. Runs alone, so the
/// process's memory is its own.
/// </summary>
[Collection(nameof(HostileInputTests))]
public class HostileInputTests(ITestOutputHelper output)
{
    /// <summary>
    /// 300 MiB, or 314,572,800 bytes. It limits the rise above the baseline that Watch takes, not
    /// the size of the whole process.
    /// </summary>
    private const long MemoryCeiling = 300L << 20;
    private const double LongestFrameMs = 250; // a stall of the kind these inputs caused took seconds

    public enum Outcome
    {
        /// <summary>The connection fails (a stall, a deadline, a dropped connection): the no-internet panel, nothing cached.</summary>
        Offline,

        /// <summary>The server answered but the package is refused (at download or at load): the toast says so, nothing stays cached.</summary>
        CannotOpen,

        /// <summary>The catalogue entry is left out of the list with its reason; the list shows the others.</summary>
        LeftOut,
    }

    /// <summary>
    /// Asset runs inside the test: it registers its route on that test's server and returns the
    /// address to write into the record, or null to leave the record's address alone. Reason is
    /// searched for as part of a log line, so it must match wording the app logs.
    /// </summary>
    public sealed record Case(string Name, Outcome Expect, string Reason, Func<HostileServer, string?> Asset, Action<JsonObject>? Edit = null, string TemplateName = "Victim")
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Built anew at each read. The cases read it inside their lambdas, so the package is made when
    /// a case runs, not when the cases are listed.
    /// </summary>
    private static byte[] Good => CatalogueFixture.Package(new Template("Victim"));

    /// <summary>
    /// The package function is called only when the test asks for the asset, so listing the cases
    /// builds no package. The fixed path cannot clash, since each test has its own server.
    /// </summary>
    private static Case Refused(string name, Func<byte[]> package, string reason, Outcome expect = Outcome.CannotOpen) =>
        new(name, expect, reason, s => s.Route("victim.prpk", HostileServer.Whole(package())));

    public static TheoryData<Case> Cases()
    {
        // The two cut transfers end differently because of HTTP itself. Without a length, the
        // closing connection is a normal end of body, so half a package arrives as if whole and is
        // refused as a package. A chunked body without its closing chunk is a broken transfer, so
        // that row expects Offline.
        var data = new TheoryData<Case>
        {
            new("endless chunked body", Outcome.CannotOpen, "over the limit", s => s.Route("endless", HostileServer.Endless())),
            new("2 GiB Content-Length", Outcome.CannotOpen, "over the limit", s => s.Route("huge", HostileServer.Declared(2L << 30))),
            new("1 byte a second", Outcome.Offline, "did not finish", s => s.Route("slow", HostileServer.Trickle(Good))),
            new("cut transfer without Content-Length", Outcome.CannotOpen, "not an asset package", s => s.Route("cut", HostileServer.CutWithoutLength(Good))),
            new("cut chunked transfer", Outcome.Offline, "failed", s => s.Route("cut-chunked", HostileServer.CutChunked(Good))),
            new("huge noofimages", Outcome.LeftOut, "noofimages", _ => null, e => e["noofimages"] = int.MaxValue),
            new("template named like the app's own file", Outcome.CannotOpen, "app's own file", _ => null, TemplateName: "settings.json"),
        };
        // These rows keep the default outcome, CannotOpen: the server delivers the bytes whole,
        // and the package itself is what must be refused.
        foreach (var (name, make, reason) in HostilePackages.Cases(() => CatalogueFixture.Root(new Template("Victim")), AppComponents.Create()))
            data.Add(Refused(name, make, reason));
        return data;
    }

    /// <summary>
    /// The limits are small so that the rows finish quickly. The package limit is 32 MiB, far below
    /// the declared 2 GiB. A byte a second never leaves a gap of 5 seconds, so the trickle row runs
    /// into the 3 second deadline and not the stall timeout.
    /// </summary>
    private static AppSettings Tight() => new()
    {
        MaxPackageBytes = 32L << 20,
        PackageDeadlineSeconds = 3,
        StallTimeoutSeconds = 5,
    };

    /// <summary>
    /// A LeftOut row is finished once the list is up. The others have two stages: the record must
    /// first be listed normally, and only then is it opened and expected to fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Hostile_answers_end_on_their_failure_path(Case c)
    {
        // Disposal runs in reverse order of declaration, so the app goes first and the servers it
        // talks to go last.
        using var server = new HostileServer();
        using var catalogue = new CatalogueFixture();
        var asset = c.Asset(server);
        catalogue.Add(new Template(c.TemplateName), e =>
        {
            // With a null asset the record keeps what the fixture wrote. Edit comes last, so it
            // has the final say over any key.
            if (asset is not null) e["asset"] = asset;
            c.Edit?.Invoke(e);
        });
        catalogue.Start();
        using var app = catalogue.App(Tight());
        var data = app.Storage.PersistentDataPath;
        var watch = new Watch(app);

        if (c.Expect == Outcome.LeftOut)
        {
            Assert.True(watch.Run(() => app.Lines.Any(l => l.Line.Contains(c.Reason)) && app.Panel(Panels.TemplateList).ActiveSelf));
            watch.Check();
            // Counted from the first line, because the record is dropped while the list is built,
            // before any later mark could be taken.
            Assert.Equal(1, Problems(app, 0).Count);
            Assert.Equal(0, app.Manager.TemplateContentHolder!.ChildCount); // its only record is left out: the list says it is empty
            return;
        }

        // Listed, with its thumbnail cached (so no download of the list is still under way).
        Assert.True(watch.Run(() => app.Panel(Panels.TemplateList).ActiveSelf && app.Manager.TemplateContentHolder!.ChildCount == 1 && Record(app).assetName.Length > 0
                                    && File.Exists(Path.Combine(data, c.TemplateName + ".png"))));
        // A known text under a name the app uses itself. In the row whose template is called
        // settings.json, a cached package would replace this text, and the comparison at the end
        // would show it.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"count\":7}");
        var before = app.Lines.Count;
        // Drops the figures gathered while the list was built, so the limits judge the opening
        // alone.
        watch.Reset();
        Record(app).LoadTemplate();
        // Both endings also wait for IsOpeningTemplate to clear, so the asserts below look at a
        // finished attempt and not at one still tidying up.
        Func<bool> ended = c.Expect == Outcome.Offline
            ? () => app.Panel(Panels.NoInternet).ActiveSelf && !app.Manager.IsOpeningTemplate
            : () => !app.Manager.IsOpeningTemplate && ToastText(app) == TemplateFetch.RefusedToast;
        Assert.True(watch.Run(ended), $"{c.Name} did not end on its failure path");
        // A few more frames give a late log line or panel change the chance to appear before they
        // are checked.
        app.Host!.Step(3);
        watch.Check();
        output.WriteLine($"{c.Name}: longest frame {watch.LongestFrameMs:0.0} ms, memory peak {watch.PeakAboveBaseline >> 20} MB above baseline");

        var problems = Problems(app, before);
        Assert.True(problems.Count == 1, $"{c.Name}: {problems.Count} log lines: {string.Join(" | ", problems)}");
        Assert.Contains(c.Reason, problems[0]);
        if (c.Expect == Outcome.CannotOpen) Assert.False(app.Panel(Panels.Waiting).ActiveSelf); // the waiting overlay is gone
        // An opened package is cached under the bare template name, without an extension. The
        // settings.json row is covered by the text comparison below instead.
        Assert.False(File.Exists(Path.Combine(data, "Victim")));
        Assert.Empty(Directory.GetFiles(data, "*.part"));
        Assert.Equal("{\"count\":7}", File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.False(app.Panel(Panels.Editing).ActiveSelf);
    }

    [Fact]
    public void A_remote_catalogue_cannot_send_the_app_to_local_files()
    {
        using var catalogue = new CatalogueFixture();
        using var secret = new TempFolder("pulsereel-secret");
        // The file exists and can be read, so if the address were followed, a copy would turn up
        // in the app's data folder.
        File.WriteAllText(secret.Combine("secret"), "password");
        catalogue.Add(new Template("Victim"), e =>
        {
            e["asset"] = new Uri(secret.Combine("secret")).AbsoluteUri;
            e["thumb_image"] = new Uri(secret.Combine("secret")).AbsoluteUri;
        });
        catalogue.Start();
        var port = catalogue.Host.BaseAddress.Port;
        // The catalogue is asked for at a remote name; the test's network takes that name to the loopback server.
        var settings = new AppSettings { TemplateCatalogueUrl = $"http://catalogue.remote.test:{port}/catalogue?id=templates" };
        using var app = catalogue.App(settings, scene => scene.Services.Add(new WebClient(log: m => scene.Log.Warning(m), handler: new ToLoopback())));
        var watch = new Watch(app);
        // Unlike the theory above, this does not wait for a cached thumbnail: the record's
        // thumbnail is a local file too and must not arrive.
        Assert.True(watch.Run(() => app.Panel(Panels.TemplateList).ActiveSelf && Record(app).assetName.Length > 0));
        var before = app.Lines.Count;
        Record(app).LoadTemplate();
        Assert.True(watch.Run(() => app.Panel(Panels.NoInternet).ActiveSelf && !app.Manager.IsOpeningTemplate));
        var problems = Problems(app, before);
        Assert.Single(problems);
        Assert.Contains("not followed", problems[0]);
        watch.Check();
        Assert.Empty(Directory.GetFiles(app.Storage.PersistentDataPath)); // neither the file as a package nor as a thumbnail
    }

    /// <summary>
    /// The counterpart of the test above: the same kind of file address is followed when the app
    /// reads the fixture's catalogue with its default settings, and the package ends up cached and
    /// open in the editor.
    /// </summary>
    [Fact]
    public void A_catalogue_of_this_machine_may_name_local_files()
    {
        using var catalogue = new CatalogueFixture();
        using var local = new TempFolder("pulsereel-local");
        File.WriteAllBytes(local.Combine("Local.prpk"), CatalogueFixture.Package(new Template("Local", Slots: 1)));
        catalogue.Add(new Template("Local", Slots: 1), e => e["asset"] = new Uri(local.Combine("Local.prpk")).AbsoluteUri);
        catalogue.Start();
        using var app = catalogue.App();
        var watch = new Watch(app);
        Assert.True(watch.Run(() => app.Panel(Panels.TemplateList).ActiveSelf && Record(app).assetName.Length > 0));
        Record(app).LoadTemplate();
        Assert.True(watch.Run(() => app.Panel(Panels.Editing).ActiveSelf));
        Assert.True(File.Exists(Path.Combine(app.Storage.PersistentDataPath, "Local")));
    }

    [Fact]
    public void Thumbnails_are_bounded_checked_and_scaled_before_they_are_cached()
    {
        using var server = new HostileServer();
        using var catalogue = new CatalogueFixture();
        // Huge is a valid picture that only needs scaling, while Bomb claims 60000 by 60000 pixels
        // and Garbage is no picture at all. Items are made in the order the records are added, so
        // the index of a case is also the index of its item.
        var cases = new (string Name, byte[] Picture, bool Kept)[]
        {
            ("Huge", HostilePackages.LargePng(8192, 8192), true),
            ("Bomb", HostilePackages.InflatingPng(60000, 60000, 1 << 20), false),
            ("Garbage", "<html>not a picture</html>"u8.ToArray(), false),
        };
        foreach (var (name, picture, _) in cases)
            catalogue.Add(new Template(name), e => e["thumb_image"] = server.Route(name + ".png", HostileServer.Whole(picture)));
        catalogue.Start();
        using var app = catalogue.App();
        var watch = new Watch(app);
        var data = app.Storage.PersistentDataPath;
        // Waits for two refusals, one for each bad picture, as well as for the cached good one.
        // The log is printed if they do not all come.
        Assert.True(watch.Run(() => app.Manager.TemplateContentHolder!.ChildCount == 3 && Record(app, 2).assetName.Length > 0
                                    && File.Exists(Path.Combine(data, "Huge.png")) && app.Lines.Count(l => l.Line.Contains("not a picture")) >= 2),
            string.Join("\n", app.Lines.Select(l => l.Line)));
        app.Host!.Step(10);
        watch.Check();
        for (var i = 0; i < cases.Length; i++)
        {
            var (name, _, kept) = cases[i];
            Assert.Equal(kept, File.Exists(Path.Combine(data, name + ".png")));
            var texture = Record(app, i).thumbImage!;
            // The 8192 pixel square has to fit into 360 by 640, so it can be at most 360 wide. A
            // width of 1 marks an item that never received a picture, which is what the refused
            // ones must show.
            if (kept) Assert.True(texture.Width <= 360 && texture.Height <= 640 && texture.Width > 1, $"{texture.Width}x{texture.Height}");
            else Assert.Equal(1, texture.Width);
        }
        Assert.Empty(Directory.GetFiles(data, "*.part"));

        // A cached thumbnail that no longer decodes is removed, so the next list fetches it again.
        File.WriteAllText(Path.Combine(data, "Huge.png"), "damaged");
        app.Manager.StartTask(app.Manager.TemplateList(app.Manager.URL));
        Assert.True(watch.Run(() => !File.Exists(Path.Combine(data, "Huge.png")) && app.Lines.Any(l => l.Line.Contains("does not decode; it is removed"))));
        var served = server.Served;
        app.Host!.Step(30);
        app.Manager.StartTask(app.Manager.TemplateList(app.Manager.URL));
        // The request count alone would not prove much, since the refused pictures can be asked
        // for again too. The length tells the fetched picture from the 7 bytes of "damaged".
        Assert.True(watch.Run(() => server.Served > served && File.Exists(Path.Combine(data, "Huge.png")) && new FileInfo(Path.Combine(data, "Huge.png")).Length > 100));
    }

    [Fact]
    public void The_downloading_panel_cancels_its_download()
    {
        using var server = new HostileServer();
        using var catalogue = new CatalogueFixture();
        catalogue.Add(new Template("Victim"), e => e["asset"] = server.Route("slow", HostileServer.Trickle(Good)));
        catalogue.Start();
        // Default settings, not Tight: a 3 second deadline could end the slow transfer before the
        // tap does.
        using var app = catalogue.App();
        var watch = new Watch(app);
        Assert.True(watch.Run(() => app.Panel(Panels.TemplateList).ActiveSelf && Record(app).assetName.Length > 0));
        Record(app).LoadTemplate();
        Assert.True(watch.Run(() => app.Panel(Panels.Downloading).ActiveSelf && app.Manager.runningDownload is not null));
        if (app.Scene.Find("Interstitial") is { } advert) app.Host!.Tap(advert.FindChild("Close")!); // the tap's advert goes first
        var cancel = app.Panel(Panels.Downloading).FindChild("CancelButton")!;
        Assert.True(cancel.ActiveSelf);
        app.Host!.Tap(cancel);
        Assert.True(watch.Run(() => !app.Manager.IsOpeningTemplate));
        // Cancelling leads back to the list and is not reported as a lost connection.
        Assert.True(app.Panel(Panels.TemplateList).ActiveSelf);
        Assert.False(app.Panel(Panels.NoInternet).ActiveSelf);
        Assert.False(File.Exists(Path.Combine(app.Storage.PersistentDataPath, "Victim")));
        Assert.Empty(Directory.GetFiles(app.Storage.PersistentDataPath, "*.part"));
    }

    /// <summary>
    /// Callers test the panel or the child count earlier in the same condition, because the holder
    /// has no child to return until the list is built.
    /// </summary>
    private static TemplatePrefab Record(AppHarness app, int index = 0) =>
        app.Manager.TemplateContentHolder!.GetChild(index).GetComponent<TemplatePrefab>()!;

    /// <summary>
    /// Gives an empty text while the toast is hidden or missing, so it can be polled on every
    /// frame.
    /// </summary>
    private static string ToastText(AppHarness app) =>
        app.Manager.ToastObject is { ActiveSelf: true } toast && toast.GetChild(0).GetComponent<Text>() is { } text ? text.Value : "";

    /// <summary>
    /// Copies the matching lines while holding the lock, so the caller can go through the result
    /// without it.
    /// </summary>
    private static List<string> Problems(AppHarness app, int from)
    {
        lock (app.Lines) return app.Lines.Skip(from).Where(l => l.Level >= LogLevel.Warning).Select(l => l.Line).ToList();
    }

    /// <summary>Steps the app frame by frame, timing each frame's own work and sampling the process's memory.</summary>
    private sealed class Watch
    {
        private readonly AppHarness _app;
        private long _baseline;

        public Watch(AppHarness app)
        {
            _app = app;
            Reset();
        }

        public double LongestFrameMs { get; private set; }

        public long PeakAboveBaseline { get; private set; }

        /// <summary>
        /// Garbage is collected before the baseline is read. Left in, its release during the run
        /// would hide a growth of the same size.
        /// </summary>
        public void Reset()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _baseline = Resident();
            LongestFrameMs = 0;
            PeakAboveBaseline = 0;
        }

        /// <summary>
        /// The condition is tested before each step, so one that already holds costs no frame, and
        /// once more after the time is up, so the last step counts. The maxima carry over from one
        /// Run to the next until Reset.
        /// </summary>
        public bool Run(Func<bool> done, double seconds = 30)
        {
            var wall = Stopwatch.StartNew();
            var frame = new Stopwatch();
            for (var i = 0; wall.Elapsed.TotalSeconds < seconds; i++)
            {
                if (done()) return true;
                // A frame of 40 ms that contains a 15 ms collector pause counts as 25 ms. The
                // memory sample and the sleep come after the time is read, so neither adds to it.
                var pause = GC.GetTotalPauseDuration();
                frame.Restart();
                _app.Host!.Step();
                // The collector's pauses depend on the whole test process's heap, not on the case: they are left out.
                LongestFrameMs = Math.Max(LongestFrameMs, (frame.Elapsed - (GC.GetTotalPauseDuration() - pause)).TotalMilliseconds);
                if (i % 5 == 0) PeakAboveBaseline = Math.Max(PeakAboveBaseline, Resident() - _baseline);
                Thread.Sleep(1);
            }
            return done();
        }

        public void Check()
        {
            // Run samples only every fifth frame, so a last reading is taken here for growth since
            // then.
            PeakAboveBaseline = Math.Max(PeakAboveBaseline, Resident() - _baseline);
            Assert.True(PeakAboveBaseline < MemoryCeiling, $"memory rose {PeakAboveBaseline >> 20} MB above its baseline");
            // The property of the same name hides the outer constant here, hence the qualified
            // name.
            Assert.True(LongestFrameMs < HostileInputTests.LongestFrameMs, $"a frame took {LongestFrameMs:0} ms");
        }

        private static long Resident()
        {
            // A new Process object for each reading, because an existing one keeps the values it
            // first read until it is refreshed.
            using var self = Process.GetCurrentProcess();
            return self.WorkingSet64;
        }
    }

    /// <summary>Sends requests for any host to the loopback interface, as if the remote name resolved there.</summary>
    private sealed class ToLoopback() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Only the host is replaced; scheme, port, path and query stay. The address must therefore
        /// carry the port of the test's own server, while the WebClient above this handler is still
        /// given the remote name.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var uri = new UriBuilder(request.RequestUri!) { Host = "127.0.0.1" }.Uri;
            request.RequestUri = uri;
            return base.SendAsync(request, ct);
        }
    }
}
