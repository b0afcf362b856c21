using System.Numerics;

namespace Pulsereel.Engine.Input;

/// <summary>
/// One touch in the current frame. Positions are window pixels with the origin at the lower-left corner (y up);
/// <see cref="CanvasPosition"/> is the same point in the 720x1280 reference canvas (origin at its centre, y up).
/// </summary>
public readonly record struct Touch(
    int FingerId,
    TouchPhase Phase,
    Vector2 Position,
    Vector2 DeltaPosition,
    Vector2 CanvasPosition,
    int TapCount);
