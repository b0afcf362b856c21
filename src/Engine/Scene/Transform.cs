using System.Numerics;

namespace Pulsereel.Engine.Scene;

/// <summary>
/// Placement of a scene object relative to its parent: local position, rotation and scale, and the world
/// placement derived from the parent chain. World matrices use System.Numerics' row-vector convention
/// (scale, then rotate, then translate; a child's world matrix is its local matrix times the parent's).
/// </summary>
public class Transform
{
    private Vector3 _localPosition;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Transform? Parent => Owner.Parent?.Transform;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the Z axis in degrees: the only rotation that UI objects use.</summary>
    public float LocalRotationZ
    {
        get
        {
            var q = LocalRotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix => Parent is { } p ? LocalMatrix * p.WorldMatrix : LocalMatrix;

    /// <summary>World position; setting it moves the object so that its pivot lands there.</summary>
    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = Parent is { } p && Matrix4x4.Invert(p.WorldMatrix, out var inv) ? Vector3.Transform(value, inv) : value;
    }

    public Quaternion Rotation => Parent is { } p ? LocalRotation * p.Rotation : LocalRotation;

    /// <summary>The world scale, exact as long as no ancestor is both rotated and non-uniformly scaled.</summary>
    public Vector3 LossyScale => Parent is { } p ? LocalScale * p.LossyScale : LocalScale;

    /// <summary>Sets the local values so that the world placement equals the given world matrix.</summary>
    internal void SetWorldMatrix(Matrix4x4 world)
    {
        var local = Parent is { } p && Matrix4x4.Invert(p.WorldMatrix, out var inv) ? world * inv : world;
        if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
        {
            LocalScale = scale;
            LocalRotation = rotation;
        }
        LocalPosition = translation;
    }

    internal virtual void CopyFrom(Transform source)
    {
        _localPosition = source._localPosition;
        LocalRotation = source.LocalRotation;
        LocalScale = source.LocalScale;
    }
}
