/*
 * Offers two sets of stateless helpers that create UI objects under a parent. One set places them
 * by explicit anchors, position and size, the other by a Layout; in both, labels and buttons are
 * built on that set's Child. The sets differ in their defaults: anchored labels are white and
 * anchored buttons take a faint fill, while Layout labels use Primary and Layout buttons Accent.
 * Root supplies the canvas such a tree hangs from.
 */
using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Platform.Pickers;

/// <summary>Building blocks of the choosers' full-window overlays: a canvas above the app, plain panels, labels and buttons.</summary>
internal static class OverlayKit
{
    /// <summary>Above the app's canvases, below the full-screen movie player.</summary>
    public const int SortOrder = 29000;

    public static readonly Color Backdrop = new(0.05f, 0.05f, 0.08f, 1f);
    public static readonly Color Bar = new(0.11f, 0.11f, 0.16f, 1f);
    /// <summary>
    /// White at 12% opacity, so a button shows as a lighter patch of whatever bar or panel lies
    /// behind it.
    /// </summary>
    public static readonly Color ButtonFill = new(1, 1, 1, 0.12f);
    public static readonly Color Accent = Color.FromHex("#FF3D7F");
    public static readonly Color Surface = Color.FromHex("#1B1B28");
    public static readonly Color Selected = Color.FromHex("#3A2A48");
    public static readonly Color Primary = Color.FromHex("#F4F4F8");
    public static readonly Color Secondary = Color.FromHex("#A3A3BA");

    /// <summary>
    /// Objects of the overlay belong under this root, since its canvas carries the sort order that
    /// lifts them above the app.
    /// </summary>
    public static SceneObject Root(GameScene scene, string name)
    {
        var root = scene.CreateObject(name, isUi: true);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        return root;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        // A parent that is not in a scene yet gets a plain object added to it, so a tree can be
        // put together before it enters one.
        var o = parent.Scene is { } scene ? scene.CreateObject(name, parent, isUi: true) : parent.Add(new SceneObject(name, isUi: true));
        var r = o.Rect!;
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        // The size is added to the span between the anchors: with equal anchors it is the full
        // size, with anchors 0 to 1 a width of -400 means 400 less than the parent.
        r.SizeDelta = size;
        return o;
    }

    /// <summary>
    /// With takesTaps the image is a raycast target and catches taps over its whole area; pass
    /// false for a fill that is only decoration.
    /// </summary>
    public static SceneObject Fill(SceneObject parent, string name, Color color, bool takesTaps = true)
    {
        var o = Child(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = takesTaps;
        return o;
    }

    /// <summary>
    /// Covers the whole parent and never wraps, so to place or narrow a text, make a Child area
    /// first and put the label in that.
    /// </summary>
    public static Text Label(SceneObject parent, string name, string value, float size, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, Color? color = null)
    {
        var o = Child(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = align;
        text.Font = bold ? Font.Bold : Font.Default;
        text.Color = color ?? Color.White;
        text.Wrap = false;
        return text;
    }

    /// <summary>
    /// The one anchor serves as both minimum and maximum, so the button keeps its size whatever the
    /// parent's. The text is 42% of the height but at most 34: a height of 66 gives about 27.7, a
    /// height of 100 gives 34.
    /// </summary>
    public static (SceneObject Object, Button Button, Text Label) Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label, Color? fill = null)
    {
        var o = Child(parent, name, anchor, anchor, position, size);
        o.AddComponent<Image>().Color = fill ?? ButtonFill;
        var button = o.AddComponent<Button>();
        var text = Label(o, "Label", label, Math.Min(34, size.Y * 0.42f), bold: true);
        return (o, button, text);
    }

    /// <summary>A child placed the way the app's layouts read (stretched with insets, docked, or sized from a corner).</summary>
    public static SceneObject Child(SceneObject parent, string name, Layout layout)
    {
        // Unlike the anchored overload, this one needs a parent that is already in a scene.
        var o = parent.Scene!.CreateObject(name, parent, isUi: true);
        layout.ApplyTo(o.Rect!);
        return o;
    }

    public static Text Label(SceneObject parent, string name, Layout layout, string value, float size, TextAnchor align = TextAnchor.MiddleCenter,
        bool bold = false, Color? color = null)
    {
        var text = Child(parent, name, layout).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = align;
        text.Wrap = false;
        text.Font = bold ? Font.Bold : Font.Default;
        text.Color = color ?? Primary;
        return text;
    }

    /// <summary>
    /// The text size is 38% of the height given in the layout, without a cap: 100 gives 38. The
    /// caller gets the object rather than the Button component, with the click handler already
    /// attached.
    /// </summary>
    public static SceneObject Button(SceneObject parent, string name, Layout layout, string label, Action clicked)
    {
        var o = Child(parent, name, layout);
        o.AddComponent<Image>().Color = Accent;
        Label(o, "Label", Layout.Fill(), label, layout.Size.Y * 0.38f, bold: true);
        o.AddComponent<Engine.UI.Button>().Clicked += clicked;
        return o;
    }
}
