namespace Pulsereel.Content;

/// <summary>A content source that cannot be built; the message names the file and the value at fault.</summary>
public sealed class ContentException(string message) : Exception(message);
