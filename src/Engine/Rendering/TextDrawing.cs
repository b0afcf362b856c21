using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Rendering;

/// <summary>A text to draw: its box in target pixels (axis-aligned, origin top-left) and how to set it.</summary>
public readonly record struct TextDrawing(
    Font Font,
    string Text,
    float FontSize,
    Vector2 BoxTopLeft,
    Vector2 BoxSize,
    TextAnchor Alignment,
    bool Wrap,
    Color Color);
