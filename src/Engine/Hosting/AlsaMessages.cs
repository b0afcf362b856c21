using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pulsereel.Engine.Hosting;

/// <summary>
/// ALSA writes its own errors straight to standard error (a dozen lines on a machine without a sound card, when the
/// device is probed). The app reports a missing device itself, so outside verbose runs those lines are dropped.
/// </summary>
internal static unsafe class AlsaMessages
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA's handler is variadic; the arguments after the format are left unread, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    /// <summary>Drops ALSA's messages (<paramref name="quiet"/>) or gives them back to ALSA's default printer.</summary>
    public static void Set(bool quiet)
    {
        try
        {
            snd_lib_error_set_handler(quiet ? &Ignore : null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing to quieten.
        }
    }
}
