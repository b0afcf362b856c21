namespace Pulsereel.Engine.Scene;

/// <summary>
/// Marks a plain data class that a component field holds by reference but that belongs to the component:
/// copying the component copies such a value field by field (remapping the references in it) instead of sharing it.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CopiedByValueAttribute : Attribute;
