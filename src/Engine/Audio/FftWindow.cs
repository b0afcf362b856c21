namespace Pulsereel.Engine.Audio;

/// <summary>Window applied to the samples before a spectrum is taken.</summary>
public enum FftWindow
{
    Rectangular,
    Triangle,
    Hamming,
    Hann,
    Blackman,
    BlackmanHarris,
}
