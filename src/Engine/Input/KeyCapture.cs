namespace Pulsereel.Engine.Input;

/// <summary>A hold on the keyboard from <see cref="InputState.CaptureKeys"/>; its holder reads keys through it.</summary>
public sealed class KeyCapture : IDisposable
{
    private readonly InputState _input;

    internal KeyCapture(InputState input) => _input = input;

    /// <summary>The key went down this frame and this is the newest capture.</summary>
    public bool GetKeyDown(Key key) => _input.KeyDownFor(this, key);

    public bool BackPressed => GetKeyDown(Key.Escape);

    public void Dispose() => _input.Release(this);
}
