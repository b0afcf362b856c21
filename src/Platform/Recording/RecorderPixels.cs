namespace Pulsereel.Platform.Recording;

/// <summary>The form raw frames take on their way to the encoder.</summary>
public enum RecorderPixels
{
    /// <summary>RGBA8, rows from the top; ffmpeg converts them.</summary>
    Rgba,

    /// <summary>
    /// RGBA8 as a GPU stores a target, bottom row first: read back with no flip and no staging copy; ffmpeg turns
    /// it upright (a change of row order, not a copy) as it converts.
    /// </summary>
    RgbaBottomUp,

    /// <summary>I420 (YUV 4:2:0, BT.709 limited range), converted before the hand-off: 62 % fewer bytes, no conversion in ffmpeg.</summary>
    Yuv420,
}
