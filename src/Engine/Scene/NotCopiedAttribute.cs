namespace Pulsereel.Engine.Scene;

/// <summary>Marks a component field that holds run-time state: copies of the object start with its default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
