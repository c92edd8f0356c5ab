using System.Runtime.InteropServices;

namespace Archery.Tests;

/// <summary>Files that are not regular files, made for real, the way a hostile data folder holds them.</summary>
internal static class SpecialFiles
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1B6 /* 0666 */) != 0)
            throw new IOException("mkfifo " + path + " failed: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
    }

    /// <summary>Puts a special file of the named kind at the path: "fifo", "device" (/dev/null), "zero" (a link to /dev/zero), "folder".</summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "device": File.CreateSymbolicLink(path, "/dev/null"); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            default: throw new ArgumentException("no such kind: " + kind);
        }
    }
}
