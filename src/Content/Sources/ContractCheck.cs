using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Content.Sources;

/// <summary>
/// Checks what the app looks for in a package (the names of <see cref="PackageContract"/>) before it is shipped: for a
/// template the root, the particle holder, the photo slots with their default pictures and, for video templates, a
/// raw image; for an effect the root whose first child shows the thumbnail.
/// </summary>
internal static class ContractCheck
{
    /// <summary>Returns the number of photo slots of a template.</summary>
    public static int Template(SourceItem item, bool video, bool text = false)
    {
        if (!item.Blueprints.TryGetValue(PackageContract.TemplateRoot, out var root)) throw new ContentException($"{item.File}: a template needs a blueprint named \"{PackageContract.TemplateRoot}\"");
        if (root.Rect is null) throw new ContentException($"{item.File}: the \"{PackageContract.TemplateRoot}\" root must be a UI object");
        // Assembly switches on the root's direct children; everything below keeps its own flag.
        bool ActiveAfterAssembly(SceneObject o)
        {
            for (var p = o; p != root && p is not null; p = p.Parent)
                if (!p.ActiveSelf && p.Parent != root) return false;
            return true;
        }
        var all = root.DepthFirst().ToList();
        // The holder is looked up right after the copy, before the children are switched on.
        if (!all.Any(o => o.Name == PackageContract.ParticleHolder && ActiveInPackage(o)))
            throw new ContentException($"{item.File}: the template needs an object named \"{PackageContract.ParticleHolder}\" that is active with all its parents");
        var slots = 0;
        while (all.Any(o => o.Tag == PackageContract.SlotTag(slots))) slots++;
        if (all.Any(o => PackageContract.SlotIndex(o.Tag) is { } k && k >= slots))
            throw new ContentException($"{item.File}: photo slot tags must run from {PackageContract.SlotTag(0)} without gaps");
        for (var j = 0; j < slots; j++)
        {
            var first = all.FirstOrDefault(o => o.Tag == PackageContract.SlotTag(j) && ActiveAfterAssembly(o));
            // The app copes with a slot without a picture; shipped templates show one in the photo strip.
            if (first?.GetComponent<Image>() is not { Sprite: not null })
                throw new ContentException($"{item.File}: the first active object tagged {PackageContract.SlotTag(j)} needs an Image with a default sprite");
        }
        if (video && !all.Any(o => ActiveAfterAssembly(o) && o.GetComponent<RawImage>() is not null))
            throw new ContentException($"{item.File}: a video template needs an active RawImage for its background video");
        if (text && !all.Any(o => o.GetComponent<Text>() is not null && o.Components.Any(c => c.GetType().Name == PackageContract.EditableTextComponent)))
            throw new ContentException($"{item.File}: a template with \"text\" marks at least one Text with an {PackageContract.EditableTextComponent}");
        return slots;
    }

    public static void Effect(SourceItem item)
    {
        if (!item.Blueprints.TryGetValue(PackageContract.EffectRoot, out var root)) throw new ContentException($"{item.File}: an effect needs a blueprint named \"{PackageContract.EffectRoot}\"");
        if (root.Rect is null) throw new ContentException($"{item.File}: the \"{PackageContract.EffectRoot}\" root must be a UI object");
        if (root.ChildCount == 0 || root.GetChild(0).GetComponent<RawImage>() is null)
            throw new ContentException($"{item.File}: the first child of \"{PackageContract.EffectRoot}\" needs a RawImage for the thumbnail");
    }

    private static bool ActiveInPackage(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (!p.ActiveSelf) return false;
        return true;
    }
}
