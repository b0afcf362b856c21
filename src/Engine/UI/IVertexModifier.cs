using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.UI;

/// <summary>
/// A component beside a graphic that changes its vertices before they are drawn (gradients, colour effects).
/// It gets the vertices, their positions in the object's local space and the object's local rectangle.
/// </summary>
public interface IVertexModifier
{
    void ModifyVertices(Span<Vertex> vertices, ReadOnlySpan<Vector2> localPositions, Rect localRect);
}
