namespace Pulsereel.Desktop;

/// <summary>The executable: wires the engine, the platform services and the app together.</summary>
public static class Program
{
    public static int Main(string[] args) => 0;
}
