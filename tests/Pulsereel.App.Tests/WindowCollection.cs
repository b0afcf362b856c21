namespace Pulsereel.App.Tests;

/// <summary>
/// Tests that open the one window (Raylib keeps a single window per process), count process-wide objects (decoded
/// sounds, GPU objects, the single-instance fields) or record in real time run in this collection, one at a time and apart from the rest; the
/// others run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "One window at a time";
}
