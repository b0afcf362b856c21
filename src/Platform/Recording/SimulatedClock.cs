namespace Pulsereel.Platform.Recording;

/// <summary>A clock that moves only when told to: recordings made with it are deterministic and can run faster than real time.</summary>
public sealed class SimulatedClock : IClock
{
    private long _bits;

    public double Timestamp
    {
        get => BitConverter.Int64BitsToDouble(Interlocked.Read(ref _bits));
        set => Interlocked.Exchange(ref _bits, BitConverter.DoubleToInt64Bits(value));
    }

    public void Advance(double seconds) => Timestamp += seconds;
}
