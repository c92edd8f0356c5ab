using System.Diagnostics;
using Xunit;

namespace Archery.Tests;

/// <summary>
/// A real, tiny file system (tmpfs) to fill up, for the faults of a full disk. Mounting needs root;
/// elsewhere the tests that use it are skipped, saying why.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    public string Path { get; }

    public SmallDisk(int kilobytes = 256)
    {
        Path = Directory.CreateTempSubdirectory("archery-smalldisk-").FullName;
        if (!Run("mount", "-t", "tmpfs", "-o", "size=" + kilobytes + "k", "tmpfs", Path))
            throw new InvalidOperationException("could not mount a tmpfs at " + Path);
    }

    /// <summary>Fills the disk to the last byte.</summary>
    public void Fill()
    {
        var fs = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try { while (true) fs.Write(block); }
        catch (IOException) { }
        try { while (true) fs.Write(block, 0, 1); }
        catch (IOException) { }
        try { fs.Dispose(); } catch (IOException) { }
    }

    /// <summary>Makes the disk read-only, as a read-only mount or a write-protected card is.</summary>
    public void MakeReadOnly()
    {
        if (!Run("mount", "-o", "remount,ro", Path)) throw new InvalidOperationException("could not make " + Path + " read-only");
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }

    private static bool Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Null when a small disk can be mounted here, else why not.</summary>
    public static string? Unavailable => s_unavailable.Value;

    private static readonly Lazy<string?> s_unavailable = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "a small tmpfs disk needs Linux";
        if (System.Environment.UserName != "root") return "mounting a small tmpfs disk needs root (running as " + System.Environment.UserName + ")";
        try { using var d = new SmallDisk(64); return null; }
        catch (InvalidOperationException e) { return e.Message + " (no right to mount here)"; }
    });
}

/// <summary>A test that runs on a real full disk, skipped with the reason where no small disk can be mounted.</summary>
internal sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } why) Skip = why;
    }
}
