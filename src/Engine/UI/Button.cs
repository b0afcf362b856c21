using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>
/// A control that calls its bindings when tapped: pressed and released over it without dragging a scroll view.
/// Its object (or a child) needs a graphic that takes taps. While pressed, the graphic on its own object is drawn
/// darker, so the press shows before the release taps it.
/// </summary>
public sealed class Button : Component, IVertexModifier
{
    /// <summary>How much of its colour a pressed button's graphic keeps.</summary>
    public const float PressedShade = 0.75f;

    public List<CallBinding> OnClick = new();

    public bool Interactable = true;

    /// <summary>Code-side listeners, called after the bindings; not part of copies.</summary>
    public event Action? Clicked;

    /// <summary>True while a press that started on this button is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Performs a tap: runs every binding, then the listeners.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var binding in OnClick.ToArray())
            if (binding.Invoke() is { } error) Log.Error($"Button '{SceneObject.Name}': {error}");
        Clicked?.Invoke();
    }

    public void ModifyVertices(Span<Vertex> vertices, ReadOnlySpan<Vector2> localPositions, Rect localRect)
    {
        if (!IsPressed || !Interactable) return;
        for (var i = 0; i < vertices.Length; i++)
        {
            ref var v = ref vertices[i];
            v = v with { R = Shade(v.R), G = Shade(v.G), B = Shade(v.B) };
        }
    }

    private static byte Shade(byte channel) => (byte)(channel * PressedShade + 0.5f);
}
