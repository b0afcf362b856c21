using Pulsereel.App.Shell;
using Pulsereel.CatalogueServer;
using Pulsereel.Content;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Configuration;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests;

/// <summary>
/// The whole app in a real window, for tours a person checks by their screenshots: optionally on sample content built
/// from the repository's sources and served by the real catalogue server. Callers check the display first.
/// </summary>
public sealed class WindowTour : IDisposable
{
    private readonly string _shotPrefix;
    private readonly List<IDisposable> _owned = new();
    private readonly CatalogueHost? _server;

    /// <summary>The app in a window with the given settings (none: no catalogue).</summary>
    public WindowTour(string title, string shotPrefix, AppSettings? settings = null)
        : this(title, shotPrefix, null, settings) { }

    private WindowTour(string title, string shotPrefix, CatalogueHost? server, AppSettings? settings, Action<AppSettings>? configure = null)
    {
        _shotPrefix = shotPrefix;
        _server = server;
        Window = new WindowedHost(title, 450, 800);
        settings ??= server is null ? null : new AppSettings
        {
            TemplateCatalogueUrl = server.TemplatesCatalogueUrl.ToString(),
            EffectCatalogueUrl = server.EffectsCatalogueUrl.ToString(),
            ProbeUrl = server.HealthUrl.ToString(),
        };
        if (settings is not null) configure?.Invoke(settings);
        App = new AppHarness(scene: new GameScene(Window.Graphics), settings: settings);
    }

    /// <summary>Builds the named sample sources ("templates/Neon Pulse", "effects/Glow"; all when none are named) and opens the app on them.</summary>
    public static WindowTour OnSampleContent(string title, string shotPrefix, params string[] sources) =>
        OnSampleContent(title, shotPrefix, null, sources);

    /// <summary>As above, with settings of the test's own on top of the catalogue's.</summary>
    public static WindowTour OnSampleContent(string title, string shotPrefix, Action<AppSettings>? configure, params string[] sources)
    {
        var all = ContentBuilder.FindSourceDir();
        Skip.If(all is null, "no content sources");
        var owned = new List<IDisposable>();
        var sourceDir = all!;
        if (sources.Length > 0)
        {
            var subset = new TempFolder("pulsereel-sources");
            owned.Add(subset);
            foreach (var source in sources) CopyFolder(Path.Combine(all!, source), subset.Combine(source));
            sourceDir = subset.Path;
        }
        var content = new TempFolder("pulsereel-content");
        owned.Add(content);
        var built = ContentBuilder.Build(content.Path, new ContentBuildOptions { SourceDir = sourceDir, Registry = AppComponents.Create() });
        Assert.Empty(built.Problems);
        var server = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = content.Path }).GetAwaiter().GetResult();
        var tour = new WindowTour(title, shotPrefix, server, null, configure) { Built = built };
        tour._owned.AddRange(owned);
        return tour;
    }

    public WindowedHost Window { get; }

    public AppHarness App { get; }

    public GeneralManager Gm => App.Manager;

    /// <summary>What the content build made, for a tour on sample content.</summary>
    public ContentBuildResult? Built { get; private init; }

    /// <summary>The catalogue server of a tour on sample content.</summary>
    public CatalogueHost Server => _server ?? throw new InvalidOperationException("This tour has no catalogue server.");

    /// <summary>Runs window frames until the condition holds or the seconds pass; true when it held.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        Window.Run(App.Scene, _ => !done() && DateTime.UtcNow < end);
        return done();
    }

    /// <summary>Runs window frames for the seconds (the scene animates meanwhile).</summary>
    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    /// <summary>
    /// Runs window frames on the simulated clock, 1/60 s each, until the condition holds or the frames run out; before
    /// each frame the scene's background work (a download, a package being read) is waited on, so the frames a load
    /// takes do not depend on the machine's speed. True when it held.
    /// </summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 1800)
    {
        // A scene already on fixed steps (a fast export) keeps its own; the tour's steps are taken back only if still set.
        const double step = 1.0 / 60;
        var ours = App.Scene.FixedFrameSeconds is null;
        if (ours) App.Scene.FixedFrameSeconds = step;
        var wait = Window.BackgroundWaitLimit;
        Window.BackgroundWaitLimit = TimeSpan.FromSeconds(60);
        var frames = 0;
        try
        {
            Window.Run(App.Scene, _ => !done() && ++frames < maxFrames);
        }
        finally
        {
            if (ours && App.Scene.FixedFrameSeconds == step) App.Scene.FixedFrameSeconds = null;
            Window.BackgroundWaitLimit = wait;
        }
        return done();
    }

    /// <summary>Runs the frames on the simulated clock (see <see cref="StepUntil"/>).</summary>
    public void Step(int frames) => StepUntil(() => false, frames);

    /// <summary>Draws the scene as it stands, with no time passing, and returns the window's pixels.</summary>
    public byte[] Still() => Window.CaptureFrame(App.Scene, frameSeconds: 0).Pixels;

    /// <summary>
    /// The share of the object's region that looks different when it is hidden, with no time passing: how much of
    /// it the window really shows.
    /// </summary>
    public double DrawnShare(SceneObject target)
    {
        var shown = Still();
        target.SetActive(false);
        var hidden = Still();
        target.SetActive(true);
        return WindowPixels.ChangedShare(shown, hidden, target.Rect);
    }

    /// <summary>Saves pixels of the window under the test output's screenshots folder.</summary>
    public string Shot(string name, byte[] pixels) => Screenshots.Save(_shotPrefix + "-" + name, pixels, Window.WindowedSize.Width, Window.WindowedSize.Height);

    /// <summary>Saves the window's next frame under the test output's screenshots folder.</summary>
    public string Shot(string name)
    {
        var (px, w, h) = Window.CaptureFrame(App.Scene);
        return Screenshots.Save(_shotPrefix + "-" + name, px, w, h);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        App.Dispose();
        Window.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var o in _owned) o.Dispose();
    }
}
