using Archery.Engine;

namespace Archery.Game.Persistence;

/// <summary>
/// Decoded save files of one <see cref="saveData"/>, so that a file loaded every frame (the sound
/// settings) is read and decoded only when it changes. A file counts as unchanged while its length and
/// last write time are the same; the owner forgets a file whenever it writes it.
/// </summary>
/// <remarks>
/// Every save record has the same length, so the write time carries the check. A file replaced by
/// another program within the file system's timestamp resolution is not noticed until it changes
/// again: an accepted edge, since only this game writes its saves and it forgets what it writes.
/// An unreadable file is remembered too, so it is reported once rather than every frame.
/// </remarks>
internal sealed class SaveFileCache
{
    private sealed class Entry(string path)
    {
        public readonly string Path = path;
        public readonly FileInfo Info = new(path);
        public bool Known;
        public long Length;
        public DateTime WriteTime;
        public PlayerData? Record;
        // What the owner last wrote here, with the file's length and time right after.
        public PlayerData? Written;
        public long WrittenLength;
        public DateTime WrittenTime;
    }

    private readonly string _dataDir;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public SaveFileCache(string dataDir) => _dataDir = dataDir;

    public string PathOf(string fileName) => Get(fileName).Path;

    /// <summary>The file's record; null when it is missing or unreadable.</summary>
    /// <param name="error">Set only when this call found the file unreadable (not when that was already known).</param>
    /// <param name="unreadable">With an error: the file could not be read at all (rather than read and found not to be a save).</param>
    public PlayerData? Load(string fileName, out string? error, out bool unreadable)
    {
        error = null;
        unreadable = false;
        var e = Get(fileName);
        long length;
        DateTime writeTime;
        try
        {
            e.Info.Refresh();
            if (!e.Info.Exists) { e.Known = false; e.Record = null; return null; }
            length = e.Info.Length;
            writeTime = e.Info.LastWriteTimeUtc;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Gone or unreachable between the check and the look: as good as missing.
            e.Known = false;
            e.Record = null;
            return null;
        }

        if (e.Known && e.Length == length && e.WriteTime == writeTime) return e.Record;

        e.Known = true;
        e.Length = length;
        e.WriteTime = writeTime;
        e.Record = PlayerDataFile.TryReadFile(e.Path, out var record, out error, out var outcome) ? record : null;
        unreadable = error != null && outcome is FileReadOutcome.NotAFile or FileReadOutcome.TooLarge or FileReadOutcome.Unreadable;
        return e.Record;
    }

    /// <summary>Whether the file still holds exactly <paramref name="record"/> as the owner last wrote it.</summary>
    public bool Holds(string fileName, PlayerData record)
    {
        var e = Get(fileName);
        if (e.Written == null || e.Written != record) return false;
        try
        {
            e.Info.Refresh();
            return e.Info.Exists && e.Info.Length == e.WrittenLength && e.Info.LastWriteTimeUtc == e.WrittenTime;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Notes a record just written: the next identical write can be skipped, and the next load reads
    /// the file afresh.
    /// </summary>
    public void Wrote(string fileName, PlayerData? record)
    {
        var e = Get(fileName);
        e.Known = false;
        e.Record = null;
        e.Written = null;
        if (record == null) return;
        try
        {
            e.Info.Refresh();
            if (!e.Info.Exists) return;
            e.Written = record;
            e.WrittenLength = e.Info.Length;
            e.WrittenTime = e.Info.LastWriteTimeUtc;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { e.Written = null; }
    }

    /// <summary>Whether the file exists.</summary>
    public bool Exists(string fileName)
    {
        var e = Get(fileName);
        e.Info.Refresh();
        return e.Info.Exists;
    }

    /// <summary>Forgets what is known of a file, so the next load reads it again.</summary>
    public void Forget(string fileName)
    {
        if (_entries.TryGetValue(fileName, out var e)) { e.Known = false; e.Record = null; }
    }

    private Entry Get(string fileName)
    {
        if (!_entries.TryGetValue(fileName, out var e))
            _entries[fileName] = e = new Entry(SaveFiles.PathIn(_dataDir, fileName));
        return e;
    }
}
