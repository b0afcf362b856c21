/*
 * Converts rotations both ways, so that AnimationPlayer can read a quaternion as angles, replace
 * one axis and write it back.
 */
using System.Numerics;

namespace Pulsereel.Engine.Animation;

/// <summary>Local rotations as Euler angles in degrees, applied z first, then x, then y.</summary>
internal static class EulerAngles
{
    private const float ToRadians = MathF.PI / 180f;
    private const float ToDegrees = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * ToRadians, degrees.X * ToRadians, degrees.Z * ToRadians);

    public static Vector3 FromQuaternion(Quaternion q)
    {
        // Rounding can push the sine just past ±1, where Asin gives NaN; x stays within ±90
        // degrees.
        var sinX = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        var x = MathF.Asin(sinX);
        var y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        // Atan2 keeps y and z within ±180 degrees: a z of 270 reads back as -90.
        var z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(x, y, z) * ToDegrees;
    }
}
