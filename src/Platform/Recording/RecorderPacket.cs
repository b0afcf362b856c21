namespace Pulsereel.Platform.Recording;

/// <summary>One item of the recorder's queue: a frame buffer or a block of interleaved samples, with its clock time.</summary>
internal sealed record RecorderPacket(byte[]? Frame, float[]? Samples, int FrameCount, double Time);
