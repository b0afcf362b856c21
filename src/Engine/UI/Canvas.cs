using System.Numerics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>
/// The root of a UI tree, sized to its reference resolution. Without <see cref="RenderCamera"/> it is drawn into
/// the window, scaled to fit with letterboxing; with one, the camera renders it into its target texture.
/// Canvases are drawn in order of <see cref="SortOrder"/>, then of their place among the scene's roots.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The canvas's size in units; zero takes the scene's <see cref="GameScene.ReferenceSize"/>.</summary>
    public Vector2 ReferenceSize;
    public Camera? RenderCamera;
    public int SortOrder;
    /// <summary>The display the canvas is meant for, on machines with several.</summary>
    public int TargetDisplay;

    /// <summary>The size the canvas is laid out and drawn at.</summary>
    public Vector2 Size => ReferenceSize != Vector2.Zero
        ? ReferenceSize
        : SceneObject.Scene?.ReferenceSize ?? new Vector2(GameScene.ReferenceWidth, GameScene.ReferenceHeight);

    protected internal override void Awake() => ApplySize();

    /// <summary>Makes the root rectangle match the reference size.</summary>
    public void ApplySize()
    {
        if (Rect is not { } r) return;
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = Size;
        r.AnchoredPosition = Vector2.Zero;
    }
}
