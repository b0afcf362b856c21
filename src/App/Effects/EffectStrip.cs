using System.Numerics;
using Pulsereel.App.Audio;
using Pulsereel.App.Session;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Effects;

/// <summary>
/// The effect strip's own parts: the "None" tile first in the list (it takes the effect off and puts the template's
/// own visualizer settings back), and the frame that marks the chosen effect (or "None").
/// </summary>
public static class EffectStrip
{
    public const string NoneName = "EffectBlockNone";
    public const string ChosenMark = "Chosen";
    private static readonly Color Accent = Color.FromHex("#FF3D7F");

    /// <summary>Puts the "None" tile at the start of the strip; a tap calls the named method of the target.</summary>
    public static SceneObject AddNoneTile(Component target, string method, SceneObject strip)
    {
        var tile = new SceneObject(NoneName, isUi: true);
        tile.Rect!.SizeDelta = new Vector2(130, 150);
        tile.AddComponent<Image>().Color = Color.FromHex("#282838");
        var slash = tile.Add(new SceneObject("Slash", isUi: true));
        slash.Rect!.SizeDelta = new Vector2(70, 8);
        slash.Rect.AnchoredPosition = new Vector2(0, 18);
        slash.Transform.LocalRotationZ = 45;
        slash.AddComponent<Image>().Color = Color.FromHex("#A3A3BA");
        var ring = tile.Add(new SceneObject("Ring", isUi: true));
        ring.Rect!.SizeDelta = new Vector2(60, 60);
        ring.Rect.AnchoredPosition = new Vector2(0, 18);
        var circle = ring.AddComponent<Image>();
        circle.Color = Color.FromHex("#A3A3BA55");
        var label = tile.Add(new SceneObject("Label", isUi: true));
        label.Rect!.AnchorMin = new Vector2(0, 0);
        label.Rect.AnchorMax = new Vector2(1, 0);
        label.Rect.Pivot = new Vector2(0.5f, 0);
        label.Rect.AnchoredPosition = new Vector2(0, 4);
        label.Rect.SizeDelta = new Vector2(-8, 34);
        var text = label.AddComponent<Text>();
        text.Value = "None";
        text.FontSize = 22;
        text.Color = Color.FromHex("#F4F4F8");
        tile.AddComponent<Button>().OnClick.Add(new CallBinding(target, method));
        var placed = target.Scene.Instantiate(tile, strip);
        placed.Name = NoneName;
        placed.Transform.LocalScale = Vector3.One;
        placed.SetAsFirstSibling();
        return placed;
    }

    /// <summary>Frames the item of the chosen effect (the "None" tile when none is on) and unframes the others.</summary>
    public static void MarkChosen(SceneObject strip, int chosenEffect)
    {
        foreach (var item in strip.Children)
        {
            if (item.IsDestroyPending) continue;
            var chosen = item.Name == NoneName ? chosenEffect == TemplateSession.NoEffect : item.GetComponent<EffectPrefab>() is { } p && p.effectId == chosenEffect;
            var mark = item.FindChild(ChosenMark);
            if (chosen && mark is null) mark = Frame(item);
            mark?.SetActive(chosen);
        }
    }

    /// <summary>An accent frame round the item, drawn over it.</summary>
    private static SceneObject Frame(SceneObject item)
    {
        var mark = item.Add(new SceneObject(ChosenMark, isUi: true));
        mark.Rect!.Stretch();
        const float t = 5;
        (Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Size)[] edges =
        [
            (new(0, 0), new(1, 0), new(0.5f, 0), new(0, t)), (new(0, 1), new(1, 1), new(0.5f, 1), new(0, t)),
            (new(0, 0), new(0, 1), new(0, 0.5f), new(t, 0)), (new(1, 0), new(1, 1), new(1, 0.5f), new(t, 0)),
        ];
        foreach (var (min, max, pivot, size) in edges)
        {
            var edge = mark.Add(new SceneObject("Edge", isUi: true));
            edge.Rect!.AnchorMin = min;
            edge.Rect.AnchorMax = max;
            edge.Rect.Pivot = pivot;
            edge.Rect.AnchoredPosition = Vector2.Zero;
            edge.Rect.SizeDelta = size;
            var image = edge.AddComponent<Image>();
            image.Color = Accent;
            image.RaycastTarget = false;
        }
        return mark;
    }

    /// <summary>The visualizer settings a template came with, for the "None" tile to put back.</summary>
    public static EffectSettings Of(Visualizer v) => new(v.instancePrefab, v.yPoss, v.parentPos, v.scaleImage, v.scaleEffect, v.isAnimation,
        v.mode, v.effect, v.isUpDown, v.subBarYPos, v.BBar, v.SsubBar, v.scaleExtraObject, v.extraObject, v.extraTime);
}
