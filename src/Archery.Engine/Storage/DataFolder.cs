using System.Runtime.InteropServices;

namespace Archery.Engine;

/// <summary>
/// The data folder a running game holds. A game takes an operating-system lock on the folder's lock
/// file, which the system lets go when the game ends, however it ends. A second game started on a
/// folder already held plays as a guest: it takes the first free guest folder inside (its own saves,
/// preferences and profile), so it never touches the first game's files, and <see cref="Notice"/>
/// says so once. On taking a folder, the temporary files its interrupted writes left are removed.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "archery.lock";
    public const string GuestPrefix = "guest-";
    public const int MaxGuests = 8;

    private FileStream? _lock;

    private DataFolder(string path, FileStream? held, string? notice, bool guest, int removed, bool readOnly = false)
    {
        IsReadOnly = readOnly;
        Path = path;
        _lock = held;
        Notice = notice;
        IsGuest = guest;
        RemovedTemporaries = removed;
    }

    /// <summary>The folder this game keeps its files in.</summary>
    public string Path { get; }
    public bool IsGuest { get; }
    /// <summary>The folder cannot be written (a read-only disk or folder): the game plays on and saves nothing.</summary>
    public bool IsReadOnly { get; }
    /// <summary>What to tell the player once, or null when the folder was free.</summary>
    public string? Notice { get; }
    /// <summary>Set once the player has been told of the guest folder, so a run tells it once.</summary>
    public bool NoticeShown { get; set; }
    /// <summary>Temporary files of interrupted writes removed on taking the folder.</summary>
    public int RemovedTemporaries { get; }

    /// <summary>Takes <paramref name="dir"/>, or a guest folder inside it when another game holds it.</summary>
    /// <exception cref="IOException">Neither the folder nor any guest folder can be taken.</exception>
    public static DataFolder Open(string dir)
    {
        try { Directory.CreateDirectory(dir); }
        catch (IOException) when (NearestFolder(dir) is { } above && ReadOnlyReason(above) is { } cannot)
        {
            // A folder still to be made on a read-only disk: there is nothing to read and nothing can be saved.
            return new DataFolder(dir, null, "Progress cannot be saved: " + dir + " " + cannot, guest: false, removed: 0, readOnly: true);
        }
        if (ReadOnlyReason(dir) is { } readOnly)
            return new DataFolder(dir, null, "Progress cannot be saved: " + dir + " " + readOnly, guest: false, removed: 0, readOnly: true);
        string? why = null;
        if (TryLock(dir, out var held, ref why)) return Take(dir, held!, null, guest: false);
        for (int n = 1; n <= MaxGuests; n++)
        {
            var guest = System.IO.Path.Combine(dir, GuestPrefix + n);
            Directory.CreateDirectory(guest);
            string? guestWhy = null;
            if (!TryLock(guest, out held, ref guestWhy)) continue;
            return Take(guest, held!, "another game holds the data folder " + dir + (why != null ? " (" + why + ")" : "") +
                ": playing as a guest, with saves, preferences and profile in " + guest, guest: true);
        }
        throw new IOException("the data folder " + dir + " and all its " + MaxGuests + " guest folders are held by other games");
    }

    private static DataFolder Take(string dir, FileStream held, string? notice, bool guest) =>
        new(dir, held, notice, guest, RemoveStaleTemporaries(dir));

    private static bool TryLock(string dir, out FileStream? held, ref string? why)
    {
        held = null;
        var path = System.IO.Path.Combine(dir, LockFileName);
        // A FIFO in the lock file's place would block the open for good.
        if (File.Exists(path) && !BoundedFile.IsRegularFile(path)) { why = "its lock file is not a regular file"; return false; }
        FileStream fs;
        try
        {
            fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite,
                OperatingSystem.IsLinux() ? FileShare.ReadWrite : FileShare.None);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { why = "its lock file cannot be opened"; return false; }
        if (OperatingSystem.IsLinux() && flock((int)fs.SafeFileHandle.DangerousGetHandle(), LOCK_EX | LOCK_NB) != 0)
        {
            fs.Dispose();
            return false;
        }
        held = fs;
        return true;
    }

    /// <summary>
    /// Removes the temporary files that <see cref="AtomicFile"/> leaves when a write is cut short
    /// (".name.pid.xxxxxxxx.tmp"), and only those; called while the folder is held, so no write of
    /// another game can be under way there.
    /// </summary>
    public static int RemoveStaleTemporaries(string dir)
    {
        int removed = 0;
        IEnumerable<string> names;
        try { names = Directory.EnumerateFiles(dir, ".*.tmp").ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var path in names)
        {
            var m = AtomicFile.TemporaryName().Match(System.IO.Path.GetFileName(path));
            if (!m.Success || m.Groups["pid"].Value == Environment.ProcessId.ToString()) continue;
            try
            {
                File.Delete(path);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }

    private static string? NearestFolder(string dir)
    {
        for (var d = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(dir)); d != null; d = System.IO.Path.GetDirectoryName(d))
            if (Directory.Exists(d)) return d;
        return null;
    }

    /// <summary>Why nothing can be written in the folder ("is read-only", …), or null when it can be.</summary>
    public static string? ReadOnlyReason(string dir)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (access(dir, W_OK) == 0) return null;
        int errno = Marshal.GetLastPInvokeError();
        return errno switch
        {
            EROFS => "is read-only",
            EACCES or EPERM => "is read-only for this user",
            _ => null, // anything else shows itself at the first write, which says so
        };
    }

    private const int LOCK_EX = 2, LOCK_NB = 4, W_OK = 2, EPERM = 1, EACCES = 13, EROFS = 30;

    [DllImport("libc", SetLastError = true)]
    private static extern int access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);
}
