namespace Pulsereel.App.Drafts;

/// <summary>A draft file that is not a draft this version of the app can read; the message says what is wrong.</summary>
public sealed class DraftFormatException(string message) : Exception(message);
