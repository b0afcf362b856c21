using System.Diagnostics;
using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.CatalogueServer;
using Pulsereel.Content;
using Pulsereel.Engine.Hosting;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Storage;

namespace Pulsereel.Bench;

/// <summary>
/// The app on the built sample content in a headless host that runs in real time (each frame as long as the last
/// one took), with every main-thread frame's length recorded, for figures a user would meet.
/// </summary>
public sealed class RealTimeApp : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pulsereel-bench-" + Guid.NewGuid().ToString("N"));
    private readonly CatalogueHost _server;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;

    public RealTimeApp()
    {
        Content = Path.Combine(_root, "content");
        var built = ContentBuilder.Build(Content, new ContentBuildOptions { SourceDir = ContentBuilder.FindSourceDir(), Registry = AppComponents.Create() });
        if (!built.Succeeded) throw new InvalidOperationException(string.Join("\n", built.Problems));
        _server = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = Content }).GetAwaiter().GetResult();
        // As in the windowed host: no blocking full collections while frames run.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        Host = new HeadlessHost();
        Host.Scene.Log.WriteToConsole = false;
        Host.Scene.Log.AddSink((level, line) => { if (level == Engine.Core.LogLevel.Error) Console.WriteLine("error: " + line); });
        var storage = new DesktopStoragePlatform(Path.Combine(_root, "data"), Path.Combine(_root, "videos"));
        Manager = DesktopServices.Install(Host.Scene, new AppSettings
        {
            TemplateCatalogueUrl = _server.TemplatesCatalogueUrl.ToString(),
            EffectCatalogueUrl = _server.EffectsCatalogueUrl.ToString(),
        }, storage, new HouseAdsService(Host.Scene, null, _ => null));
    }

    public string Content { get; }

    public string Folder => _root;

    public HeadlessHost Host { get; }

    public GeneralManager Manager { get; }

    /// <summary>Lengths in milliseconds of the frames run since the last <see cref="Frames"/>.Clear().</summary>
    public List<double> Frames { get; } = new();

    /// <summary>Runs real-time frames until the condition holds or the seconds pass; true when it held.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 60)
    {
        var end = _clock.Elapsed.TotalSeconds + seconds;
        while (!done())
        {
            if (_clock.Elapsed.TotalSeconds > end) return false;
            Frame();
        }
        return true;
    }

    public void RunFor(double seconds)
    {
        var end = _clock.Elapsed.TotalSeconds + seconds;
        RunUntil(() => _clock.Elapsed.TotalSeconds >= end, seconds + 1);
    }

    /// <summary>Opens a sample template by name from the list and waits for the editing panel.</summary>
    public void Open(string template)
    {
        if (!RunUntil(() => Manager.TemplateContentHolder!.Children.Any(c => c.GetComponent<TemplatePrefab>() is { assetName: var n } && n == template)
                            && Host.Scene.Services.Require<Pulsereel.App.Effects.EffectCatalogue>().IsIdle))
            throw new InvalidOperationException($"the list never showed {template}");
        Manager.TemplateContentHolder!.Children.Select(c => c.GetComponent<TemplatePrefab>()!).First(p => p.assetName == template).LoadTemplate();
        if (!RunUntil(() => Manager.allObjects[Panels.Editing].ActiveSelf && !Manager.IsOpeningTemplate))
            throw new InvalidOperationException($"{template} never opened");
        if (Host.Scene.Find("Interstitial") is { } ad) Host.Scene.Destroy(ad);
    }

    private void Frame()
    {
        var now = _clock.Elapsed.TotalSeconds;
        Host.FrameSeconds = Math.Max(1e-4, now - _last);
        _last = now;
        var t = Stopwatch.GetTimestamp();
        Host.Step();
        Frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        Thread.Sleep(1);
    }

    public static string Summary(List<double> frames)
    {
        if (frames.Count == 0) return "no frames";
        var sorted = frames.Order().ToList();
        return $"{frames.Count} frames, median {sorted[sorted.Count / 2]:0.00} ms, 99th percentile {sorted[(int)(sorted.Count * 0.99)]:0.00} ms, longest {sorted[^1]:0.00} ms";
    }

    public void Dispose()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
