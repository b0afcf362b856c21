using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.UI;

/// <summary>
/// A component beside a graphic that may add or split triangles before the vertex modifiers run (a gradient of
/// several colours needs vertices where its colours meet). The lists hold three vertices per triangle and each
/// vertex's position in the object's local space; both must stay the same length.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(List<Vertex> vertices, List<Vector2> localPositions, Rect localRect);
}
