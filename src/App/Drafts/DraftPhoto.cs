namespace Pulsereel.App.Drafts;

/// <summary>
/// A photo slot's state: the cropped picture's file in the draft's folder (null while the slot shows the
/// template's own picture) and, for a picture that can be zoomed, its pan and zoom.
/// </summary>
public sealed record DraftPhoto(int Slot, string? File, PhotoView? View = null);
