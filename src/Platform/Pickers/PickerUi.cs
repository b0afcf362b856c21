/*
 * Creates the choosers' objects from a Layout: Child makes and places one, and Label and Button
 * add their components on top of it. It keeps no state beyond fixed colours. The colours it shares
 * by name with OverlayKit have the same values, and the methods match the Layout overloads there,
 * so a change of style has to be made in both to keep them alike.
 */
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Platform.Pickers;

/// <summary>The few building blocks and colours of the in-app choosers, in the app's dark style.</summary>
internal static class PickerUi
{
    public static readonly Color Background = Color.FromHex("#0E0E16");
    public static readonly Color Surface = Color.FromHex("#1B1B28");
    public static readonly Color Selected = Color.FromHex("#3A2A48");
    public static readonly Color Accent = Color.FromHex("#FF3D7F");
    public static readonly Color Primary = Color.FromHex("#F4F4F8");
    public static readonly Color Secondary = Color.FromHex("#A3A3BA");

    /// <summary>
    /// The parent must already be in a scene, as the new object is created through it.
    /// </summary>
    public static SceneObject Child(SceneObject parent, string name, Layout layout)
    {
        var o = parent.Scene!.CreateObject(name, parent, isUi: true);
        layout.ApplyTo(o.Rect!);
        return o;
    }

    /// <summary>
    /// Text stays on one line however long it is, so the layout has to be wide enough for the
    /// value.
    /// </summary>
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
    /// The label fills the button, its size being 38% of the layout's height: 80 gives 30.4.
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
