namespace Pulsereel.Platform.Recording;

/// <summary>Why a recording stopped: its message is the reason logged and reported to the recorder's owner.</summary>
internal sealed class RecordingFault(string message) : Exception(message);
