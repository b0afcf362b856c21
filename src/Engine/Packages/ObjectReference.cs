namespace Pulsereel.Engine.Packages;

/// <summary>A field's reference to an object (Component -1), a component, or a transform (Want null) of a blueprint entry.</summary>
internal sealed record ObjectReference(int Blueprint, int Object, int Component, Type? Want, bool NeedsRect);
