using System.Runtime.InteropServices;
using Archery.Engine;
using Raylib_cs;

namespace Archery.Desktop;

/// <summary>
/// Edge smoothing (4× multisampling) of the window. A graphics card does it almost for free; a
/// software renderer shades every sample on the processor and loses up to half its frame rate to it,
/// so the automatic choice leaves it off there. The choice lives in the preference store (key
/// "desktopMsaa": absent or 0 automatic, 1 off, 4 on), and so does what the last start found out about
/// the renderer ("desktopSoftGl": 1 software, 2 a graphics card), because the window must be asked for
/// with or without multisampling before the renderer can be seen.
/// </summary>
public static class MsaaSetting
{
    public const int Auto = 0, Off = 1, FourX = 4;
    public const string Key = "desktopMsaa", RendererKey = "desktopSoftGl";

    /// <summary>Whether to ask for multisampling: the command line's choice (which is kept), else the saved one.</summary>
    public static bool Wanted(IPreferenceStore prefs, int? fromCommandLine)
    {
        if (fromCommandLine is int chosen)
        {
            if (chosen == Auto) prefs.DeleteKey(Key);
            else prefs.SetInt(Key, chosen);
            prefs.Save();
        }
        int choice = prefs.GetInt(Key);
        if (choice == Off) return false;
        if (choice == FourX) return true;
        // Automatic: on, unless this machine drew in software last time (or has never been seen).
        return prefs.GetInt(RendererKey) == PrefBool(false);
    }

    /// <summary>After the window is open: notes whether the renderer is a software one, for the next start's automatic choice.</summary>
    public static void NoteRenderer(IPreferenceStore prefs)
    {
        var name = RendererName();
        if (name == null) return;
        prefs.SetInt(RendererKey, PrefBool(IsSoftware(name)));
        prefs.Save();
    }

    /// <summary>Renderers that draw on the processor (Mesa's llvmpipe and softpipe, SwiftShader, Windows' fallback).</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var word in new[] { "llvmpipe", "softpipe", "swiftshader", "software", "swrast", "basic render" })
            if (renderer.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static int PrefBool(bool b) => b ? 1 : 2;

    private const uint GlRenderer = 0x1F01;

    /// <summary>The current OpenGL context's renderer string, or null where it cannot be read.</summary>
    public static string? RendererName()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "libGL.so.1" : "";
        if (lib.Length == 0 || !NativeLibrary.TryLoad(lib, out var handle)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) return null;
            unsafe
            {
                var glGetString = (delegate* unmanaged<uint, IntPtr>)fn;
                var p = glGetString(GlRenderer);
                return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
            }
        }
        finally { NativeLibrary.Free(handle); }
    }

    /// <summary>The window flags the program opens with; the bare benchmark loop uses the same.</summary>
    public static ConfigFlags WindowFlags(bool msaa, bool uncapped)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (!uncapped) flags |= ConfigFlags.VSyncHint;
        return flags;
    }
}
