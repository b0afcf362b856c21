using System.Numerics;
using System.Reflection;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.UI.Kit;

/// <summary>
/// The building blocks of the app's screens in the app's style. Objects made under a null parent are blueprints
/// (outside the scene); the others are placed in the scene at once.
/// </summary>
public sealed class UiKit(GameScene scene, Theme theme)
{
    public Theme Theme { get; } = theme;

    public GameScene Scene { get; } = scene;

    /// <summary>An empty UI object.</summary>
    public SceneObject Node(string name, SceneObject? parent, Layout layout) => Child(parent, name, layout);

    /// <summary>Above the app's canvases (and below the full-screen movie player): where overlays draw.</summary>
    public const int OverlaySortOrder = 29000;

    /// <summary>
    /// The one way a UI object is made: placed by a layout under the parent, in the parent's scene when it has one,
    /// else in the parent blueprint (or, without a parent, as a blueprint of its own).
    /// </summary>
    public static SceneObject Child(SceneObject? parent, string name, Layout layout)
    {
        var o = parent?.Scene is { } scene ? scene.CreateObject(name, parent, isUi: true) : new SceneObject(name, isUi: true);
        if (parent is { Scene: null }) parent.Add(o);
        layout.ApplyTo(o.Rect!);
        return o;
    }

    /// <summary>A child placed by anchors, position and size (pivot in the middle unless given).</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Child(parent, name, new Layout(anchorMin, anchorMax, pivot ?? new Vector2(0.5f, 0.5f), position, size));

    /// <summary>A root canvas for an overlay over the app.</summary>
    public static SceneObject Overlay(GameScene scene, string name, int sortOrder = OverlaySortOrder)
    {
        var root = scene.CreateObject(name, isUi: true);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        return root;
    }

    /// <summary>A coloured rectangle over the whole parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name, Color color, bool takesTaps = true) => Fill(parent, name, Layout.Fill(), color, takesTaps);

    public static SceneObject Fill(SceneObject? parent, string name, Layout layout, Color color, bool takesTaps = true)
    {
        var o = Child(parent, name, layout);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = takesTaps;
        return o;
    }

    /// <summary>The one text builder: one line unless <paramref name="wrap"/>, the theme's fonts, primary text colour.</summary>
    public static Text Label(SceneObject? parent, string name, Layout layout, string value, float size, TextAnchor align = TextAnchor.MiddleCenter,
        bool bold = false, Color? color = null, bool wrap = false)
    {
        var text = Child(parent, name, layout).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = align;
        text.Wrap = wrap;
        text.Font = bold ? Font.Bold : Font.Default;
        text.Color = color ?? Palette.TextPrimary;
        return text;
    }

    /// <summary>A text over the whole parent.</summary>
    public static Text Label(SceneObject parent, string name, string value, float size, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, Color? color = null) =>
        Label(parent, name, Layout.Fill(), value, size, align, bold, color);

    /// <summary>A flat button with a bold label, placed by anchor (both anchors at one point), position and size.</summary>
    public static (SceneObject Object, Button Button, Text Label) Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label, Color? fill = null)
    {
        var o = Fill(parent, name, new Layout(anchor, anchor, new Vector2(0.5f, 0.5f), position, size), fill ?? Palette.ButtonFill);
        var button = o.AddComponent<Button>();
        var text = Label(o, "Label", label, Math.Min(34, size.Y * 0.42f), bold: true);
        return (o, button, text);
    }

    /// <summary>An accent button with a bold label that calls <paramref name="clicked"/>.</summary>
    public static SceneObject Button(SceneObject parent, string name, Layout layout, string label, Action clicked)
    {
        var o = Fill(parent, name, layout, Palette.Accent);
        Label(o, "Label", Layout.Fill(), label, layout.Size.Y * 0.38f, bold: true);
        o.AddComponent<Button>().Clicked += clicked;
        return o;
    }

    /// <summary>A plain coloured rectangle.</summary>
    public SceneObject Fill(string name, SceneObject? parent, Layout layout, Color color, bool takesTaps = true) => Fill(parent, name, layout, color, takesTaps);

    /// <summary>A rounded card.</summary>
    public SceneObject Card(string name, SceneObject? parent, Layout layout, Color? color = null, Sprite? shape = null)
    {
        var o = Node(name, parent, layout);
        var image = o.AddComponent<Image>();
        image.Sprite = shape ?? Theme.Card;
        image.Type = ImageType.Sliced;
        image.Color = color ?? Theme.Surface;
        return o;
    }

    public SceneObject Icon(string name, SceneObject? parent, Layout layout, Sprite sprite, Color? color = null)
    {
        var o = Node(name, parent, layout);
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Color = color ?? Theme.TextPrimary;
        return o;
    }

    /// <summary>A text in the theme's fonts; it wraps (panels' texts are laid out in their boxes).</summary>
    public Text Label(string name, SceneObject? parent, Layout layout, string value, float size = 32, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, Color? color = null) =>
        Label(parent, name, layout, value, size, align, bold, color ?? Theme.TextPrimary, wrap: true);

    /// <summary>A round icon button.</summary>
    public SceneObject IconButton(string name, SceneObject? parent, Layout layout, Sprite icon, Color? background = null, Color? tint = null)
    {
        var o = Card(name, parent, layout, background ?? Theme.SurfaceHigh, Theme.Pill);
        var size = MathF.Min(layout.Size.X, layout.Size.Y) * 0.56f;
        Icon("Icon", o, Layout.Center(size, size), icon, tint);
        o.AddComponent<Button>();
        return o;
    }

    /// <summary>A pill-shaped button with a label and an optional icon before it.</summary>
    public SceneObject PillButton(string name, SceneObject? parent, Layout layout, string label, Sprite? icon = null, Color? background = null)
    {
        var o = Card(name, parent, layout, background ?? Theme.Accent, Theme.Pill);
        var h = layout.Size.Y;
        if (icon is not null)
        {
            Icon("Icon", o, new Layout(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(h * 0.45f, 0), new(h * 0.5f, h * 0.5f)), icon);
            Label("Label", o, Layout.Fill(left: h * 1.1f, right: h * 0.4f), label, h * 0.36f, TextAnchor.MiddleLeft, bold: true);
        }
        else Label("Label", o, Layout.Fill(), label, h * 0.38f, bold: true);
        o.AddComponent<Button>();
        return o;
    }

    /// <summary>
    /// Binds a button to a public method of a component. The binding must name a method the button can call (the
    /// name, the argument kind and a result of nothing or a frame task); a control without such an operation (yet)
    /// stays hidden, so nothing on screen is wired to a placeholder.
    /// </summary>
    public SceneObject Bind(SceneObject control, Component target, string method, CallBinding? binding = null)
    {
        binding ??= new CallBinding(target, method);
        if (binding.Check() is { } why)
        {
            Scene.Log.Info($"Control '{control.Name}' stays hidden: {why}");
            control.SetActive(false);
            return control;
        }
        var button = control.GetComponent<Button>() ?? control.AddComponent<Button>();
        button.OnClick.Add(binding);
        return control;
    }

    /// <summary>True when the control's button has a binding that can be called.</summary>
    public static bool IsBound(SceneObject control) =>
        control.GetComponent<Button>() is { } button && button.OnClick.Any(b => b.Check() is null);

    /// <summary>Shows or hides a control that code switches per screen; a control without a working binding stays hidden.</summary>
    public static void ShowIfBound(SceneObject? control, bool show) => control?.SetActive(show && IsBound(control));

    /// <summary>A vertical or horizontal scroll view; returns the view and its content container.</summary>
    public (SceneObject View, SceneObject Content) ScrollList(string name, SceneObject parent, Layout layout, bool horizontal, string contentName)
    {
        var view = Node(name, parent, layout);
        var hit = view.AddComponent<Image>();
        hit.Color = Color.Clear;
        view.AddComponent<Mask>();
        var content = Node(contentName, view, horizontal
            ? new Layout(new(0, 0), new(0, 1), new(0, 1), Vector2.Zero, new(0, 0))
            : new Layout(new(0, 1), new(1, 1), new(0, 1), Vector2.Zero, new(0, 0)));
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content.Rect;
        scroll.Viewport = view.Rect;
        scroll.Vertical = !horizontal;
        scroll.Horizontal = horizontal;
        return (view, content);
    }
}
