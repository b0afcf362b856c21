namespace Pulsereel.Engine.Packages;

/// <summary>A package file that is broken, hostile or outside the limits; the message says what is wrong.</summary>
public sealed class PackageFormatException(string message) : Exception(message);
