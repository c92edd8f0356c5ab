using System.Runtime.InteropServices;

namespace Archery.Desktop;

/// <summary>
/// On Linux the ALSA library prints its own error lines to the terminal when it finds no sound card.
/// The engine already reports a missing device in one log line, so the library's lines are dropped.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // ALSA calls this as a variadic function; the extra arguments are simply not read.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetHandler(&Ignore); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
