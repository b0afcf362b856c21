namespace Pulsereel.Platform.Pickers;

public enum PortalOutcome
{
    Picked,
    Cancelled,
    /// <summary>No portal answered (no session bus, no portal service, or it failed); the caller falls back.</summary>
    Unavailable,
}
