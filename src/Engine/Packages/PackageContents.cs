/*
 * Holds the result of reading a package in parallel arrays: one entry index leads to its name, its
 * kind and its asset or blueprint, and ByName maps a name back to that index. PackageReader fills
 * the slots as it decodes and calls Asset to resolve references on the way. References to scene
 * objects wait in PendingChecks as calls to Check, which needs the blueprints already parsed.
 */
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Packages;

/// <summary>Everything a package held, decoded; blueprints as records that the main thread turns into objects.</summary>
internal sealed class PackageContents(string[] names, EntryKind[] kinds, Dictionary<string, int> byName)
{
    public string[] Names { get; } = names;
    public EntryKind[] Kinds { get; } = kinds;
    public Dictionary<string, int> ByName { get; } = byName;
    public object?[] Assets { get; } = new object?[names.Length];
    public BlueprintRecord?[] Blueprints { get; } = new BlueprintRecord?[names.Length];
    public List<Action> PendingChecks { get; } = new();

    /// <summary>Objects of the blueprints read so far.</summary>
    public long ObjectCount { get; set; }

    /// <summary>The decoded asset at an entry that must come before <paramref name="before"/> and be of the kind.</summary>
    public object Asset(int index, int before, EntryKind kind)
    {
        // A slot that is still null counts as a bad reference, so the target must already be
        // decoded; passing int.MaxValue as the bound drops only the order test.
        if (index < 0 || index >= Names.Length || index >= before || Kinds[index] != kind || Assets[index] is not { } asset)
            throw new PackageFormatException($"a reference to entry {index} does not lead to a {kind} before it");
        return asset;
    }

    public void Check(ObjectReference r, string where)
    {
        if (r.Blueprint < 0 || r.Blueprint >= Names.Length || Blueprints[r.Blueprint] is not { } bp)
            throw new PackageFormatException($"{where} refers to entry {r.Blueprint}, which is not a blueprint");
        if (r.Object < 0 || r.Object >= bp.Objects.Length) throw new PackageFormatException($"{where} refers to object {r.Object} of '{Names[r.Blueprint]}', which has {bp.Objects.Length}");
        var o = bp.Objects[r.Object];
        // Component is -1 for references to an object or transform; Want is used only past this
        // test, where it holds the field's declared type.
        if (r.Component >= 0)
        {
            if (r.Component >= o.Components.Length) throw new PackageFormatException($"{where} refers to component {r.Component} of '{o.Name}', which has {o.Components.Length}");
            if (!r.Want!.IsAssignableFrom(o.Components[r.Component].Type)) throw new PackageFormatException($"{where} refers to a {o.Components[r.Component].Type.Name}, not a {r.Want.Name}");
        }
        if (r.NeedsRect && !o.Ui) throw new PackageFormatException($"{where} needs a layout rectangle, which '{o.Name}' lacks");
    }
}
