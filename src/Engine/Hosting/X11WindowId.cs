using System.Runtime.InteropServices;

namespace Pulsereel.Engine.Hosting;

/// <summary>
/// The X11 id of this process's window, which the desktop's portals take as a dialog's parent. raylib hands out only
/// its window system's own window object, so the id is found the way window managers do: the top-level window whose
/// _NET_WM_PID is this process.
/// </summary>
internal static class X11WindowId
{
    private const string X11 = "libX11.so.6";
    private const ulong XaCardinal = 6;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XFree(IntPtr data);

    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    /// <summary>The window's id, or 0 when there is no X display or no such window.</summary>
    public static ulong Find(int processId)
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return 0;
            try
            {
                var pidAtom = XInternAtom(display, "_NET_WM_PID", true);
                // A window manager puts each top-level window into a frame of its own: two levels are enough.
                return pidAtom == 0 ? 0 : Search(display, XDefaultRootWindow(display), pidAtom, processId, depth: 3);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    private static ulong Search(IntPtr display, ulong window, ulong pidAtom, int processId, int depth)
    {
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = (ulong)Marshal.ReadInt64(children, i * sizeof(long));
                if (Pid(display, child, pidAtom) == processId) return child;
            }
            if (depth <= 1) return 0;
            for (var i = 0; i < count; i++)
                if (Search(display, (ulong)Marshal.ReadInt64(children, i * sizeof(long)), pidAtom, processId, depth - 1) is var found and not 0)
                    return found;
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    private static long Pid(IntPtr display, ulong window, ulong pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, XaCardinal, out _, out var format, out var items, out _, out var data) != 0) return -1;
        if (data == IntPtr.Zero) return -1;
        try
        {
            // Format-32 properties come back as one C long per item.
            return format == 32 && items == 1 ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            XFree(data);
        }
    }
}
