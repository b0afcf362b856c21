/*
 * Creates an object under the given parent, places and sizes its rect, and adds a coloured Image,
 * which it returns so that a test can recolour it or reach its object.
 */
using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Tests.UI;

/// <summary>Plain coloured boxes for window tests that watch what is drawn.</summary>
internal static class UiBoxes
{
    public static Image Box(GameScene scene, SceneObject parent, string name, Vector2 centre, Vector2 size, Color color)
    {
        var o = scene.CreateObject(name, parent);
        o.Rect!.AnchoredPosition = centre;
        o.Rect.SizeDelta = size;
        var image = o.AddComponent<Image>();
        image.Color = color;
        return image;
    }
}
