namespace Pulsereel.Engine.Tests.Hosting;

/// <summary>Raylib has one window per process: tests that open it run one at a time, apart from the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
