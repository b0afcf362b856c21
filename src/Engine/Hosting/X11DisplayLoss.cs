using System.Runtime.InteropServices;

namespace Pulsereel.Engine.Hosting;

/// <summary>
/// Xlib's handler for a broken connection to the X server. Xlib ends the process as soon as its handler returns, and
/// its own handler does no more than print a line, so the runtime's exit handlers never run; this one calls the
/// host's action first. Disposing puts Xlib's default back.
/// </summary>
internal sealed class X11DisplayLoss : IDisposable
{
    private const string X11 = "libX11.so.6";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IoErrorHandler(IntPtr display);

    [DllImport(X11)] private static extern IntPtr XSetIOErrorHandler(IoErrorHandler? handler);

    // Held for as long as Xlib may call it.
    private readonly IoErrorHandler _handler;

    private X11DisplayLoss(Action lost)
    {
        _handler = _ =>
        {
            lost();
            return 0;
        };
        XSetIOErrorHandler(_handler);
    }

    /// <summary>Calls <paramref name="lost"/> when the connection breaks; null where there is no Xlib.</summary>
    public static X11DisplayLoss? Watch(Action lost)
    {
        try
        {
            return OperatingSystem.IsLinux() ? new X11DisplayLoss(lost) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        try
        {
            XSetIOErrorHandler(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Nothing was set.
        }
    }
}
