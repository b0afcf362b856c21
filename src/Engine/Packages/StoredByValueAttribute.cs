namespace Pulsereel.Engine.Packages;

/// <summary>
/// Marks a plain data class that copies share (an animation clip) but that a package stores field by field like a
/// <see cref="Scene.CopiedByValueAttribute"/> value; each reference in the file is read as its own instance.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class StoredByValueAttribute : Attribute;
