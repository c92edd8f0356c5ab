using System.Diagnostics;

namespace Archery.Engine;

/// <summary>
/// Writes the files of the data folder atomically (<see cref="AtomicFile"/>) and copes with a disk
/// that refuses: a failing file is logged once, not at every try, until it is written again; its
/// newest bytes are kept and tried again later, each wait twice the one before (up to a minute); a
/// write of the same bytes while the file waits only waits with them; new bytes are tried at once. Nothing here throws.
/// A file that is there but cannot be read (no permission, locked by another program, too large, a
/// FIFO or a folder in its place) is never written over: whatever this run would put there was made
/// without what the file holds. It is logged once and left as it is for the rest of the run.
/// </summary>
public sealed class DataWriter
{
    public const double FirstRetryDelay = 1, LongestRetryDelay = 60;

    private sealed class Failing
    {
        public byte[] Bytes = [];
        public Action<string>? BeforeReplace;
        public double NextTry;
        public double Delay;
        public int Tries;
    }

    private readonly Log? _log;
    private readonly Func<double> _now;
    private readonly Dictionary<string, Failing> _failing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _kept = new(StringComparer.Ordinal);
    private bool _journalFailing;

    /// <summary>Files larger than this are not the game's and are left alone.</summary>
    public const int LargestFile = 1024 * 1024;

    /// <param name="now">Seconds of real time; the process clock unless a test steps its own.</param>
    public DataWriter(Log? log, Func<double>? now = null)
    {
        _log = log;
        var clock = Stopwatch.StartNew();
        _now = now ?? (() => clock.Elapsed.TotalSeconds);
    }

    /// <summary>Set when the whole folder cannot be written (said once by the engine): every write is refused quietly.</summary>
    public string? ReadOnly { get; init; }

    /// <summary>Files whose newest bytes are not on disk yet.</summary>
    public int PendingCount => _failing.Count;
    public bool IsPending(string path) => _failing.ContainsKey(Path.GetFullPath(path));

    /// <summary>
    /// Leaves a file as it is for the rest of the run: its reader found it but could not read it (and
    /// has said so in the log), so the game plays on with defaults that must not replace it.
    /// </summary>
    public void Keep(string path, string reason) => _kept.TryAdd(Path.GetFullPath(path), reason);

    /// <summary>Whether the file is left as it is for the rest of the run.</summary>
    public bool IsKept(string path) => _kept.ContainsKey(Path.GetFullPath(path));

    /// <summary>Writes the file now, or, while it is failing, keeps the bytes for its next try.</summary>
    /// <returns>True when the bytes are on disk.</returns>
    public bool Write(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeReplace = null)
    {
        path = Path.GetFullPath(path);
        if (Refuses(path)) return false;
        if (_failing.TryGetValue(path, out var f))
        {
            // The same bytes again (a panel that saves every frame) wait for their turn; new ones are tried now.
            bool same = bytes.SequenceEqual(f.Bytes);
            if (!same) f.Bytes = bytes.ToArray();
            f.BeforeReplace = beforeReplace;
            if (same && _now() < f.NextTry) return false;
            return Try(path, f);
        }
        if (TryWrite(path, bytes, beforeReplace, out var problem)) return true;
        f = new Failing { Bytes = bytes.ToArray(), BeforeReplace = beforeReplace, Tries = 1, Delay = FirstRetryDelay };
        f.NextTry = _now() + f.Delay;
        _failing[path] = f;
        _log?.Write("file " + path + " could not be written, the previous one is kept and the write will be tried again: " + problem);
        return false;
    }

    /// <summary>
    /// Writes files of one folder so that they land together or not at all (<see cref="SaveJournal"/>):
    /// a game killed midway completes them at its next start. A file that is left as it is stays out of
    /// the group; when the journal itself cannot be written each file is written on its own, as
    /// <see cref="Write"/> does.
    /// </summary>
    /// <returns>For each file, whether its bytes are on disk.</returns>
    public bool[] WriteTogether(IReadOnlyList<(string Path, byte[] Bytes)> files, Action<string>? beforeReplace = null)
    {
        var done = new bool[files.Count];
        var group = new List<int>();
        for (int i = 0; i < files.Count; i++)
            if (!Refuses(Path.GetFullPath(files[i].Path))) group.Add(i);
        var dir = group.Count > 0 ? Path.GetDirectoryName(Path.GetFullPath(files[group[0]].Path))! : "";
        bool oneFolder = group.All(i => string.Equals(Path.GetDirectoryName(Path.GetFullPath(files[i].Path)), dir, StringComparison.Ordinal));
        if (group.Count < 2 || !oneFolder)
        {
            foreach (var i in group) done[i] = Write(files[i].Path, files[i].Bytes, beforeReplace);
            return done;
        }
        // The same bytes again while the disk refuses them (a result panel saves every frame) wait for their turn.
        bool waiting = group.All(i => _failing.TryGetValue(Path.GetFullPath(files[i].Path), out var f) && f.Bytes.AsSpan().SequenceEqual(files[i].Bytes));
        var journal = SaveJournal.PathIn(dir);
        var entries = group.Select(i => (Path.GetFileName(files[i].Path), files[i].Bytes)).ToList();
        string problem = "";
        if (waiting || !TryWrite(journal, SaveJournal.Encode(entries), null, out problem))
        {
            if (!waiting && !_journalFailing)
            {
                _journalFailing = true;
                _log?.Write("save journal " + journal + " could not be written (" + problem + "); the files are written one by one");
            }
            foreach (var i in group) done[i] = Write(files[i].Path, files[i].Bytes, beforeReplace);
            return done;
        }
        _journalFailing = false;
        foreach (var i in group)
        {
            var path = Path.GetFullPath(files[i].Path);
            // A file already waiting is tried now with the group's bytes, not left to wait for its turn.
            if (_failing.TryGetValue(path, out var f))
            {
                f.Bytes = files[i].Bytes.ToArray();
                f.BeforeReplace = beforeReplace;
                done[i] = Try(path, f);
            }
            else done[i] = Write(path, files[i].Bytes, beforeReplace);
        }
        // A file the disk refused is with the writer now, newest bytes first; the journal is done with
        // either way, so it can never put an older group over what is written later.
        try { File.Delete(journal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write("save journal " + journal + " could not be removed: " + e.Message);
        }
        return done;
    }

    /// <summary>Tries again the files whose wait is over; the engine calls it every frame.</summary>
    public void Tick()
    {
        if (_failing.Count == 0) return;
        double now = _now();
        foreach (var (path, f) in _failing.ToArray())
            if (now >= f.NextTry) Try(path, f);
    }

    /// <summary>One last try of every waiting file (at quit); what still fails is named in the log.</summary>
    public void Flush()
    {
        foreach (var (path, f) in _failing.ToArray())
        {
            if (Try(path, f)) continue;
            _log?.Write("file " + path + " could not be written before quitting (" + f.Tries + " tries); the previous one is kept");
            _failing.Remove(path);
        }
    }

    /// <summary>Whether the file is one to leave as it is; a newly found one is logged once.</summary>
    private bool Refuses(string path)
    {
        if (ReadOnly != null || _kept.ContainsKey(path)) return true;
        var outcome = BoundedFile.Probe(path, LargestFile, out var reason);
        if (outcome is FileReadOutcome.Read or FileReadOutcome.Missing) return false;
        _kept[path] = reason;
        _failing.Remove(path);
        _log?.Write("file " + path + " " + reason + ": it is left as it is, and nothing is saved to it in this run");
        return true;
    }

    private bool Try(string path, Failing f)
    {
        if (Refuses(path)) return false;
        if (TryWrite(path, f.Bytes, f.BeforeReplace, out _))
        {
            _failing.Remove(path);
            _log?.Write("file " + path + " written again after " + f.Tries + " failed " + (f.Tries == 1 ? "try" : "tries"));
            return true;
        }
        f.Tries++;
        f.Delay = Math.Min(f.Delay * 2, LongestRetryDelay);
        f.NextTry = _now() + f.Delay;
        return false;
    }

    private static bool TryWrite(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeReplace, out string problem)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes, beforeReplace);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }
}
