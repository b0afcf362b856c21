using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Content.Sources;

/// <summary>
/// Checks what the app looks for in a package before it is shipped: for a template the root "Visualizer", the
/// "ParticleEffectHolder", the photo slots "Image0".. with their default pictures and, for video templates, a
/// raw image; for an effect the "effectPrefab" root whose first child shows the thumbnail.
/// </summary>
internal static class ContractCheck
{
    /// <summary>Returns the number of photo slots of a template.</summary>
    public static int Template(SourceItem item, bool video)
    {
        if (!item.Blueprints.TryGetValue("Visualizer", out var root)) throw new ContentException($"{item.File}: a template needs a blueprint named \"Visualizer\"");
        if (root.Rect is null) throw new ContentException($"{item.File}: the \"Visualizer\" root must be a UI object");
        // Assembly switches on the root's direct children; everything below keeps its own flag.
        bool ActiveAfterAssembly(SceneObject o)
        {
            for (var p = o; p != root && p is not null; p = p.Parent)
                if (!p.ActiveSelf && p.Parent != root) return false;
            return true;
        }
        var all = root.DepthFirst().ToList();
        // The holder is looked up right after the copy, before the children are switched on.
        if (!all.Any(o => o.Name == "ParticleEffectHolder" && ActiveInPackage(o)))
            throw new ContentException($"{item.File}: the template needs an object named \"ParticleEffectHolder\" that is active with all its parents");
        var slots = 0;
        while (all.Any(o => o.Tag == $"Image{slots}")) slots++;
        if (all.Any(o => o.Tag.StartsWith("Image", StringComparison.Ordinal) && int.TryParse(o.Tag.AsSpan(5), out var k) && k >= slots))
            throw new ContentException($"{item.File}: photo slot tags must run from Image0 without gaps");
        for (var j = 0; j < slots; j++)
        {
            var first = all.FirstOrDefault(o => o.Tag == $"Image{j}" && ActiveAfterAssembly(o));
            if (first?.GetComponent<Image>() is not { Sprite: not null })
                throw new ContentException($"{item.File}: the first active object tagged Image{j} needs an Image with a default sprite");
        }
        if (video && !all.Any(o => ActiveAfterAssembly(o) && o.GetComponent<RawImage>() is not null))
            throw new ContentException($"{item.File}: a video template needs an active RawImage for its background video");
        return slots;
    }

    public static void Effect(SourceItem item)
    {
        if (!item.Blueprints.TryGetValue("effectPrefab", out var root)) throw new ContentException($"{item.File}: an effect needs a blueprint named \"effectPrefab\"");
        if (root.Rect is null) throw new ContentException($"{item.File}: the \"effectPrefab\" root must be a UI object");
        if (root.ChildCount == 0 || root.GetChild(0).GetComponent<RawImage>() is null)
            throw new ContentException($"{item.File}: the first child of \"effectPrefab\" needs a RawImage for the thumbnail");
    }

    private static bool ActiveInPackage(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (!p.ActiveSelf) return false;
        return true;
    }
}
