namespace Pulsereel.Engine.Core;

/// <summary>A file from outside the app that is not a regular file, or is larger than its reader allows.</summary>
public sealed class OutsideFileException(string message) : IOException(message);
