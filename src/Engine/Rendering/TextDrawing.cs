using System.Numerics;
using Pulsereel.Engine.Mathematics;

namespace Pulsereel.Engine.Rendering;

/// <summary>
/// One line of text to draw as it stands (a glyph run): the top-left corner of the line in target pixels. Wrapping
/// and alignment are done before, by the UI's text layout, with the device's measure.
/// </summary>
public readonly record struct TextDrawing(Font Font, string Text, float FontSize, Vector2 Position, Color Color);
