using System.Globalization;
using System.Text;

namespace Archery.Engine;

/// <summary>
/// The preference store kept as "prefs.txt" in the data folder: one entry a line, "i key value" or
/// "s key base64(value)". Written atomically; flushed on <see cref="Save"/>, which the engine calls at
/// scene changes, at quit and a couple of seconds after a change.
/// </summary>
public sealed class PreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.txt";
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private bool _dirty;
    private double _dirtySince = -1;

    public string? FilePath { get; }

    /// <summary>Seconds after the first unsaved change before <see cref="Tick"/> flushes.</summary>
    public double FlushDelay { get; set; } = 2.0;

    private readonly DataWriter _writer;

    /// <param name="dataDir">Folder of the file; null keeps the store in memory only.</param>
    /// <param name="writer">Writes the file and tries again when the disk refuses; a private one when null.</param>
    public PreferenceStore(string? dataDir, Log? log = null, DataWriter? writer = null)
    {
        _log = log;
        _writer = writer ?? new DataWriter(log);
        if (dataDir == null) return;
        FilePath = Path.Combine(dataDir, FileName);
        Load();
    }

    /// <summary>The store is a few kilobytes; anything larger is not ours and is not read.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private void Load()
    {
        if (FilePath == null) return;
        var outcome = BoundedFile.TryRead(FilePath, MaxFileBytes, out var bytes, out var reason);
        if (outcome == FileReadOutcome.Missing) return;
        if (outcome != FileReadOutcome.Read)
        {
            // What the player had is in there: play on with defaults in memory and never write over it.
            _writer.Keep(FilePath, reason);
            _log?.Write("preferences file " + FilePath + " " + reason + ": the game plays on with default preferences and leaves the file as it is");
            return;
        }
        if (!TryParse(bytes, _ints, _strings, out var damage))
            _log?.Write("preferences in " + FilePath + " are damaged (" + damage + "); the readable entries are kept");
    }

    /// <summary>
    /// Reads the lines of a preferences file into the two tables. Every line is read that can be; false
    /// with the first damage found when any line is not an entry this store writes.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, Dictionary<string, int> ints, Dictionary<string, string> strings, out string? damage)
    {
        damage = null;
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { damage = "not UTF-8 text"; return false; }
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            if (raw.Length == 0) continue;
            var parts = raw.Split(' ', 3);
            string? key = parts.Length == 3 && parts[1].Length > 0 ? FromBase64(parts[1]) : null;
            bool ok = false;
            if (key != null && parts[0] == "i" && int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            {
                ints[key] = v;
                ok = true;
            }
            else if (key != null && parts[0] == "s" && FromBase64(parts[2]) is { } value)
            {
                strings[key] = value;
                ok = true;
            }
            if (!ok) damage ??= "line " + lineNo + " is not an entry";
        }
        return damage == null;
    }

    private static string? FromBase64(string text)
    {
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Convert.FromBase64String(text)); }
        catch (Exception e) when (e is FormatException or DecoderFallbackException) { return null; }
    }

    // Keys are ours, but keep the file well-formed whatever they hold.
    private static string Escape(string key) => Convert.ToBase64String(Encoding.UTF8.GetBytes(key));

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;
    public string GetString(string key) => _strings.TryGetValue(key, out var v) ? v : string.Empty;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        MarkDirty();
    }

    public void SetString(string key, string value)
    {
        value ??= string.Empty;
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value;
        MarkDirty();
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key)) MarkDirty();
    }

    private void MarkDirty()
    {
        if (!_dirty) _dirtySince = -1;
        _dirty = true;
    }

    /// <summary>Called each frame with the real time; flushes once a change is older than the delay.</summary>
    public void Tick(double realTime)
    {
        if (!_dirty) return;
        if (_dirtySince < 0) { _dirtySince = realTime; return; }
        if (realTime - _dirtySince >= FlushDelay) Save();
    }

    public void Save()
    {
        if (!_dirty || FilePath == null) { _dirty = false; return; }
        var sb = new StringBuilder();
        foreach (var (k, v) in _ints) sb.Append("i ").Append(Escape(k)).Append(' ').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (k, v) in _strings) sb.Append("s ").Append(Escape(k)).Append(' ').Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(v))).Append('\n');
        // A disk that refuses keeps the bytes with the writer, which logs once and tries again later.
        _writer.Write(FilePath, Encoding.UTF8.GetBytes(sb.ToString()));
        _dirty = false;
    }
}
