namespace Archery.Engine;

/// <summary>
/// One log per engine: lines go to the console (when enabled), to "archery.log" in the data folder,
/// and to an in-memory list that tests read.
/// </summary>
public sealed class Log : IDisposable
{
    public const string FileName = "archery.log";
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    private StreamWriter? _file;

    /// <summary>Lines kept in memory; older ones drop off (the file keeps everything).</summary>
    public int MemoryLimit { get => _memoryLimit; set => _memoryLimit = Math.Max(100, value); }
    private int _memoryLimit = 20000;

    public bool ToConsole { get; set; }
    public string? FilePath { get; }

    public Log(string? dataDir = null, bool toConsole = false)
    {
        ToConsole = toConsole;
        if (dataDir != null)
        {
            FilePath = Path.Combine(dataDir, FileName);
            try
            {
                // Opening a FIFO for writing would wait for a reader for good; only a regular file (or none) is written.
                if (File.Exists(FilePath) && !BoundedFile.IsRegularFile(FilePath)) throw new IOException("not a regular file");
                _file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0)) { AutoFlush = true };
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

    /// <summary>Writes one line; control characters in it are escaped, so no value can start a line of its own.</summary>
    public void Write(string line)
    {
        line = LogText.Escape(line);
        lock (_gate)
        {
            if (_lines.Count >= MemoryLimit) _lines.RemoveRange(0, Math.Max(1, MemoryLimit / 4));
            _lines.Add(line);
            if (ToConsole)
            {
                try { Console.WriteLine(line); } catch (IOException) { }
            }
            if (_file == null) return;
            try { _file.WriteLine(line); }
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
