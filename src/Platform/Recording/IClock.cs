namespace Pulsereel.Platform.Recording;

/// <summary>The clock that time-stamps a recording's frames and samples, in seconds.</summary>
public interface IClock
{
    double Timestamp { get; }
}
