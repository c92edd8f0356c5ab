using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Archery.Engine;

/// <summary>What a bounded read found.</summary>
public enum FileReadOutcome
{
    /// <summary>The bytes of a regular file no larger than the cap.</summary>
    Read,
    /// <summary>Nothing at the path: the normal first-run case.</summary>
    Missing,
    /// <summary>A FIFO, a device, a folder or a link to one: never opened for reading.</summary>
    NotAFile,
    /// <summary>More bytes than the cap; reading stopped there.</summary>
    TooLarge,
    /// <summary>The file could not be opened or read.</summary>
    Unreadable,
}

/// <summary>
/// Reads a file of the data folder, or of the game's content, as outside input: only a regular file
/// (a FIFO would block the caller for good, /dev/zero never ends), and never more than a cap, counted
/// while reading rather than taken from the reported length. The file is opened without blocking and
/// judged by what the open handle is, so a file swapped for a FIFO after a look still cannot block.
/// </summary>
public static class BoundedFile
{
    /// <param name="reason">Why the outcome is not <see cref="FileReadOutcome.Read"/>, in a few words.</param>
    public static FileReadOutcome TryRead(string path, int maxBytes, out byte[] bytes, out string reason)
    {
        bytes = [];
        reason = "";
        SafeFileHandle? handle = null;
        try
        {
            var outcome = Open(path, lockShared: true, out handle, out reason);
            if (outcome != FileReadOutcome.Read) return outcome;
            using var stream = new FileStream(handle!, FileAccess.Read, bufferSize: 0);
            handle = null; // the stream owns it now
            var buffer = new byte[Math.Min(maxBytes + 1, 16 * 1024)];
            int count = 0;
            while (true)
            {
                if (count == buffer.Length)
                {
                    if (buffer.Length > maxBytes) break;
                    Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, buffer.Length * 2L));
                }
                int n = stream.Read(buffer, count, buffer.Length - count);
                if (n <= 0) break;
                count += n;
            }
            if (count > maxBytes)
            {
                reason = "is larger than " + maxBytes + " bytes";
                return FileReadOutcome.TooLarge;
            }
            Array.Resize(ref buffer, count);
            bytes = buffer;
            return FileReadOutcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (e is FileNotFoundException or DirectoryNotFoundException) return FileReadOutcome.Missing;
            reason = "cannot be read: " + e.Message;
            return FileReadOutcome.Unreadable;
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>
    /// Whether the file at the path could be read, without reading it: missing, readable (a regular file
    /// no larger than the cap that this game may open and no other program holds locked), or why not.
    /// The size is taken from the open file here; a read still counts as it goes.
    /// </summary>
    public static FileReadOutcome Probe(string path, int maxBytes, out string reason)
    {
        reason = "";
        SafeFileHandle? handle = null;
        try
        {
            var outcome = Open(path, lockShared: true, out handle, out reason);
            if (outcome != FileReadOutcome.Read) return outcome;
            if (RandomAccess.GetLength(handle!) > maxBytes)
            {
                reason = "is larger than " + maxBytes + " bytes";
                return FileReadOutcome.TooLarge;
            }
            return FileReadOutcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (e is FileNotFoundException or DirectoryNotFoundException) return FileReadOutcome.Missing;
            reason = "cannot be read: " + e.Message;
            return FileReadOutcome.Unreadable;
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>Whether a regular file stands at the path (following links); false for a FIFO, a device, a folder or nothing.</summary>
    public static bool IsRegularFile(string path)
    {
        var outcome = Open(path, lockShared: false, out var handle, out _);
        handle?.Dispose();
        return outcome == FileReadOutcome.Read;
    }

    private static FileReadOutcome Open(string path, bool lockShared, out SafeFileHandle? handle, out string reason)
    {
        handle = null;
        reason = "";
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere only the attributes are there to judge by.
            var info = new FileInfo(path);
            if (!info.Exists) return Directory.Exists(path) ? NotAFile(out reason) : FileReadOutcome.Missing;
            if (info.Attributes.HasFlag(FileAttributes.Device)) return NotAFile(out reason);
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return FileReadOutcome.Read;
        }

        if (path.Contains('\0')) { reason = "has a name with a NUL character"; return FileReadOutcome.Unreadable; }
        int fd = Native.open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC | Native.O_NOCTTY);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Native.ENOENT || errno == Native.ENOTDIR) return FileReadOutcome.Missing;
            reason = "cannot be opened (" + Marshal.GetPInvokeErrorMessage(errno) + ")";
            return FileReadOutcome.Unreadable;
        }
        var h = new SafeFileHandle(fd, ownsHandle: true);
        if (!Native.IsRegular(fd, out bool regular))
        {
            h.Dispose();
            reason = "cannot be examined";
            return FileReadOutcome.Unreadable;
        }
        if (!regular)
        {
            h.Dispose();
            return NotAFile(out reason);
        }
        // A program that holds the file for itself (as .NET's exclusive sharing does) is respected.
        // (A file system without locks says so with another error, and is read as it is.)
        if (lockShared && Native.flock(fd, Native.LOCK_SH | Native.LOCK_NB) != 0 && Marshal.GetLastPInvokeError() == Native.EWOULDBLOCK)
        {
            h.Dispose();
            reason = "is locked by another program";
            return FileReadOutcome.Unreadable;
        }
        handle = h;
        return FileReadOutcome.Read;
    }

    private static FileReadOutcome NotAFile(out string reason)
    {
        reason = "is not a regular file";
        return FileReadOutcome.NotAFile;
    }

    private static class Native
    {
        public const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public const int ENOENT = 2, ENOTDIR = 20, ENOSYS = 38, EWOULDBLOCK = 11;
        public const int LOCK_SH = 1, LOCK_NB = 4;
        private const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 0x1;
        private const ushort S_IFMT = 0xF000, S_IFREG = 0x8000;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int fd, int operation);

        // statx's record is laid out the same on every architecture, unlike stat's.
        [DllImport("libc", SetLastError = true)]
        private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

        private static bool s_noStatx;

        public static unsafe bool IsRegular(int fd, out bool regular)
        {
            regular = false;
            if (s_noStatx)
            {
                // An old C library: the open without blocking and the size cap still keep a FIFO or a
                // device from holding or flooding the reader.
                regular = true;
                return true;
            }
            byte* buffer = stackalloc byte[256];
            try
            {
                if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0)
                {
                    if (Marshal.GetLastPInvokeError() != ENOSYS) return false;
                    s_noStatx = true;
                    return IsRegular(fd, out regular);
                }
            }
            catch (EntryPointNotFoundException)
            {
                s_noStatx = true;
                return IsRegular(fd, out regular);
            }
            ushort mode = *(ushort*)(buffer + 28);
            regular = (mode & S_IFMT) == S_IFREG;
            return true;
        }
    }
}
