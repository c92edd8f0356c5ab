namespace Archery.Engine;

/// <summary>
/// One log per engine: lines go to the console (when enabled), to "archery.log" in the data folder,
/// and to an in-memory list that tests read. Diagnostic lines (<see cref="Debug"/>: one a frame in a
/// duel, test prints) go to the file and the memory like the others but reach the console only when
/// asked for. The file is kept small: once it passes <see cref="MaxFileBytes"/> it becomes
/// "archery.log.1" (replacing the one before) and a new file starts.
/// </summary>
public sealed class Log : IDisposable
{
    public const string FileName = "archery.log";
    public const string OldFileName = FileName + ".1";
    /// <summary>Size past which the file is set aside as <see cref="OldFileName"/>.</summary>
    public long MaxFileBytes { get; set; } = 5L * 1024 * 1024;
    private long _fileBytes;
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    private StreamWriter? _file;

    /// <summary>Lines kept in memory; older ones drop off (the file keeps everything).</summary>
    public int MemoryLimit { get => _memoryLimit; set => _memoryLimit = Math.Max(100, value); }
    private int _memoryLimit = 20000;

    public bool ToConsole { get; set; }
    /// <summary>Diagnostic lines on the console too (with <see cref="ToConsole"/>).</summary>
    public bool DebugToConsole { get; set; }
    public string? FilePath { get; }

    public Log(string? dataDir = null, bool toConsole = false)
    {
        ToConsole = toConsole;
        if (dataDir != null)
        {
            FilePath = Path.Combine(dataDir, FileName);
            try
            {
                OpenFile();
                // A log already past its size (a long run before this one) is set aside at once.
                if (_fileBytes > MaxFileBytes) Rotate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine("archery: the log file " + LogText.Escape(FilePath) + " is unavailable: " + LogText.Escape(e.Message));
            }
        }
    }

    /// <summary>Every line written so far, oldest first.</summary>
    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public bool Contains(string fragment)
    {
        lock (_gate)
            foreach (var l in _lines) if (l.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(string fragment)
    {
        int n = 0;
        lock (_gate)
            foreach (var l in _lines) if (l.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }

    private void OpenFile()
    {
        // Opening a FIFO for writing would wait for a reader for good; only a regular file (or none) is written.
        if (File.Exists(FilePath) && !BoundedFile.IsRegularFile(FilePath!)) throw new IOException("not a regular file");
        var stream = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>Sets the full file aside as archery.log.1 and starts a new one; a failure only keeps writing where it was.</summary>
    private void Rotate()
    {
        var old = _file;
        try
        {
            // Anything but a regular file in the old file's place is not ours to replace.
            var aside = FilePath + ".1";
            if (File.Exists(aside) && !BoundedFile.IsRegularFile(aside)) { _fileBytes = 0; return; }
            File.Move(FilePath!, aside, overwrite: true);
            CloseQuietly(old);
            _file = null;
            OpenFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_file == null) StopFile(e);
            else _fileBytes = 0; // try again after as many bytes more
        }
    }

    /// <summary>Writes one line; control characters in it are escaped, so no value can start a line of its own.</summary>
    public void Write(string line) => Add(line, debug: false);

    /// <summary>A diagnostic line: in the file and the memory like any other, on the console only with <see cref="DebugToConsole"/>.</summary>
    public void Debug(string line) => Add(line, debug: true);

    private void Add(string line, bool debug)
    {
        line = LogText.Escape(line);
        lock (_gate)
        {
            if (_lines.Count >= MemoryLimit) _lines.RemoveRange(0, Math.Max(1, MemoryLimit / 4));
            _lines.Add(line);
            if (ToConsole && (!debug || DebugToConsole))
            {
                try { Console.WriteLine(line); } catch (IOException) { }
            }
            if (_file == null) return;
            try
            {
                _file.WriteLine(line);
                _fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
                if (_fileBytes > MaxFileBytes) Rotate();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                StopFile(e);
            }
        }
    }

    /// <summary>
    /// The log file failed (a full disk): say so once on the error stream and keep the lines in memory
    /// and on the console only. The writer's unwritten buffer is dropped, so closing it cannot fail again.
    /// </summary>
    private void StopFile(Exception e)
    {
        var file = _file;
        _file = null;
        try { Console.Error.WriteLine("archery: the log file " + FilePath + " stops here: " + LogText.Escape(e.Message)); }
        catch (IOException) { }
        CloseQuietly(file);
    }

    private static void CloseQuietly(StreamWriter? file)
    {
        if (file == null) return;
        var stream = file.BaseStream;
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The flush inside failed; close the file itself without writing.
            try { stream.Dispose(); } catch (Exception) { }
        }
    }

    /// <summary>Closes the log file; never throws, whatever the disk does.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            var file = _file;
            _file = null;
            if (file == null) return;
            try { file.Flush(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                _file = file;
                StopFile(e);
                return;
            }
            CloseQuietly(file);
        }
    }
}
