namespace Pulsereel.Platform.Pickers;

/// <summary>The end of a portal request: the local path picked, a cancel, or no portal (with the reason for the log).</summary>
public sealed record PortalAnswer(PortalOutcome Outcome, string? Path = null, string Detail = "");
