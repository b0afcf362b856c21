namespace Pulsereel.Engine.Packages;

/// <summary>
/// The names a template or effect package is looked up by: the app's assembly finds its objects with them and the
/// content check refuses a package without them, so both read them from here.
/// </summary>
public static class PackageContract
{
    /// <summary>The template's root blueprint; it carries the visualizer.</summary>
    public const string TemplateRoot = "Visualizer";

    /// <summary>The object inside a template that holds what the visualizer makes; active when the root is copied.</summary>
    public const string ParticleHolder = "ParticleEffectHolder";

    /// <summary>Photo slots are tagged with this text followed by the slot index in decimal.</summary>
    public const string SlotTagPrefix = "Image";

    /// <summary>
    /// The component (the app's) that marks a template's text as one the user may change; a template whose catalogue
    /// record says it has text ("istext" 1) marks at least one object that also carries a Text.
    /// </summary>
    public const string EditableTextComponent = "EditableText";

    /// <summary>An effect's root blueprint; its first child shows the effect's thumbnail.</summary>
    public const string EffectRoot = "effectPrefab";

    /// <summary>The tag of photo slot <paramref name="index"/>.</summary>
    public static string SlotTag(int index) => SlotTagPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The slot index of a tag such as "Image3", or null for any other tag.</summary>
    public static int? SlotIndex(string tag) =>
        tag.StartsWith(SlotTagPrefix, StringComparison.Ordinal)
        && int.TryParse(tag.AsSpan(SlotTagPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var k)
            ? k : null;
}
