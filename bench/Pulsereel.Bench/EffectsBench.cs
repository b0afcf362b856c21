using Pulsereel.App.Effects;
using Pulsereel.Engine.UI;

namespace Pulsereel.Bench;

/// <summary>Applying each sample effect to the heaviest sample template: the longest main-thread frame around each tap.</summary>
public static class EffectsBench
{
    public static int Run(string[] args)
    {
        var template = args.Length > 0 ? args[0] : "Neon Pulse";
        using var app = new RealTimeApp();
        app.Open(template);
        app.RunFor(1.5);
        var items = app.Manager.EffectContentHolder!.Children.Where(c => !c.IsDestroyPending && c.Name != Pulsereel.App.Effects.EffectStrip.NoneName).ToList();
        Console.WriteLine($"{template}: applying {items.Count} effects, each twice");
        var all = new List<double>();
        foreach (var item in items.Concat(items))
        {
            app.Frames.Clear();
            item.GetComponent<Button>()!.Click();
            app.RunFor(0.5); // the tap's frame, the rebuild on the next, the layout and the first boosts
            var name = item.FindChild("Label")?.GetComponent<Text>()?.Value ?? item.Name;
            Console.WriteLine($"  {name,-14} ({item.GetComponent<EffectPrefab>()!.effect}): {RealTimeApp.Summary(app.Frames)}");
            all.AddRange(app.Frames);
        }
        Console.WriteLine($"all applications: {RealTimeApp.Summary(all)}");
        return 0;
    }
}
