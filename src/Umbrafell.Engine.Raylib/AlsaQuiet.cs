using System.Runtime.InteropServices;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>
/// On Linux machines without a sound card the ALSA library prints a dozen lines of configuration errors
/// while the sound device is probed. The backend already reports the missing device in one line, so the
/// library's own printing is switched off.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetErrorHandler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA's handler is variadic; the fixed arguments arrive as usual and the rest are never read.
    [UnmanagedCallersOnly]
    static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetErrorHandler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
