using System.Numerics;
using System.Reflection;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Packages;

/// <summary>Constants of the .prpk layout (see docs/asset-packages.md).</summary>
internal static class PackageFormat
{
    public static ReadOnlySpan<byte> Magic => "PRPK"u8;
    public const ushort Version = 1;
    public const int HeaderLength = 16;
    public const int MaxNameBytes = 1024;
    public const int MaxNesting = 32;

    public static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>What a field's declared type is stored as; null for types a package cannot hold.</summary>
    public static ValueKind? Classify(Type t)
    {
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(int)) return ValueKind.Int;
        if (t == typeof(long)) return ValueKind.Long;
        if (t == typeof(float)) return ValueKind.Float;
        if (t == typeof(double)) return ValueKind.Double;
        if (t == typeof(string)) return ValueKind.String;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(Vector2)) return ValueKind.Vector2;
        if (t == typeof(Vector3)) return ValueKind.Vector3;
        if (t == typeof(Vector4)) return ValueKind.Vector4;
        if (t == typeof(Quaternion)) return ValueKind.Quaternion;
        if (t == typeof(Color)) return ValueKind.Color;
        if (t == typeof(Rect)) return ValueKind.Rect;
        if (t == typeof(SceneObject)) return ValueKind.Object;
        if (typeof(Component).IsAssignableFrom(t)) return ValueKind.Component;
        if (t == typeof(Transform) || t == typeof(RectTransform)) return ValueKind.Transform;
        if (t == typeof(Texture)) return ValueKind.Texture;
        if (t == typeof(Sprite)) return ValueKind.Sprite;
        if (t == typeof(AudioClip)) return ValueKind.AudioClip;
        if (t == typeof(Material)) return ValueKind.Material;
        if (t == typeof(Font)) return ValueKind.Font;
        if (t.IsArray && t.GetArrayRank() == 1) return Classify(t.GetElementType()!) is null ? null : ValueKind.List;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Classify(t.GetGenericArguments()[0]) is null ? null : ValueKind.List;
        if (t.IsClass && !t.IsAbstract && (t.GetCustomAttribute<CopiedByValueAttribute>() is not null || t.GetCustomAttribute<StoredByValueAttribute>() is not null) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            return ValueKind.Data;
        if (IsPlainStruct(t)) return ValueKind.Data;
        return null;
    }

    /// <summary>
    /// A struct whose whole state is public, writable fields of storable kinds (a keyframe, a random range):
    /// stored field by field like a plain-data class, so nothing of it is lost.
    /// </summary>
    private static bool IsPlainStruct(Type t)
    {
        if (!t.IsValueType || t.IsPrimitive || t.IsEnum || t.IsGenericType) return false;
        var all = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return all.Length > 0 && all.All(f => f.IsPublic && !f.IsInitOnly && f.FieldType != t && Classify(f.FieldType) is not null);
    }

    public static Type ElementType(Type listType) => listType.IsArray ? listType.GetElementType()! : listType.GetGenericArguments()[0];

    /// <summary>Whether a field of the type may hold nothing (stored as <see cref="ValueKind.Null"/>).</summary>
    public static bool IsNullable(Type t, ValueKind k) => !t.IsValueType && k is ValueKind.String or >= ValueKind.Object;
}

/// <summary>Kinds of package entries.</summary>
internal enum EntryKind : byte
{
    Texture = 1,
    Sprite = 2,
    AudioClip = 3,
    Shader = 4,
    Material = 5,
    Blueprint = 6,
}

/// <summary>How an entry's bytes are stored.</summary>
internal enum EntryCodec : byte
{
    Stored = 0,
    Deflate = 1,
}

/// <summary>Tags of stored field values; <see cref="Null"/> stands for an empty reference of any reference kind.</summary>
internal enum ValueKind : byte
{
    Null = 0,
    Bool = 1,
    Int = 2,
    Long = 3,
    Float = 4,
    Double = 5,
    String = 6,
    Enum = 7,
    Vector2 = 8,
    Vector3 = 9,
    Vector4 = 10,
    Quaternion = 11,
    Color = 12,
    Rect = 13,
    Object = 20,
    Component = 21,
    Transform = 22,
    Texture = 30,
    Sprite = 31,
    AudioClip = 32,
    Material = 33,
    Font = 34,
    List = 40,
    Data = 41,
}
