namespace Pulsereel.Engine.Animation;

/// <summary>
/// What an <see cref="AnimationCurve"/> drives on its target. Positions of UI objects are their anchored position
/// (z: anchored z), of other objects the local position; rotations are local Euler angles in degrees (applied
/// z, then x, then y); colours are the components (0 to 1) of the target's first graphic; <see cref="Active"/>
/// switches the target on above 0.5 and off otherwise.
/// </summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    ColorR, ColorG, ColorB, ColorA,
    Active,
}
