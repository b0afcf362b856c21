using System.Numerics;

namespace Pulsereel.Engine.Input;

/// <summary>A pointer as a host reports it: an id, a position in window pixels from the top-left corner, pressed or not.</summary>
public readonly record struct RawPointer(int Id, Vector2 WindowPosition, bool Down);
