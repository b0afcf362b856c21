namespace Pulsereel.App.Photos;

/// <summary>How a <see cref="PhotoSequencer"/> moves from one photo to the next.</summary>
public enum PhotoTransition
{
    /// <summary>The next photo replaces the last one in a single frame.</summary>
    Cut,

    /// <summary>The next photo fades in over the last one.</summary>
    CrossFade,

    /// <summary>The next photo pushes the last one out to the left.</summary>
    Slide,

    /// <summary>The next photo zooms in from larger than its frame while it fades in.</summary>
    Zoom,

    /// <summary>The last photo turns edge-on and the next one turns in from its edge.</summary>
    Flip,
}
