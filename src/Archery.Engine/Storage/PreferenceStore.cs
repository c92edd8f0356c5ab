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

    /// <param name="dataDir">Folder of the file; null keeps the store in memory only.</param>
    public PreferenceStore(string? dataDir, Log? log = null)
    {
        _log = log;
        if (dataDir == null) return;
        FilePath = Path.Combine(dataDir, FileName);
        Load();
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            foreach (var raw in File.ReadAllLines(FilePath))
            {
                var parts = raw.Split(' ', 3);
                if (parts.Length != 3 || parts[1].Length == 0) continue;
                var key = Unescape(parts[1]);
                if (parts[0] == "i" && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) _ints[key] = v;
                else if (parts[0] == "s")
                {
                    try { _strings[key] = Encoding.UTF8.GetString(Convert.FromBase64String(parts[2])); }
                    catch (FormatException) { }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write("preferences could not be read from " + FilePath + ": " + e.Message);
        }
    }

    // Keys are ours, but keep the file well-formed whatever they hold.
    private static string Escape(string key) => Convert.ToBase64String(Encoding.UTF8.GetBytes(key));
    private static string Unescape(string key)
    {
        try { return Encoding.UTF8.GetString(Convert.FromBase64String(key)); }
        catch (FormatException) { return key; }
    }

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
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(sb.ToString()));
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write("preferences could not be saved to " + FilePath + ": " + e.Message);
            _dirtySince = -1; // try again after another delay, not in every frame
        }
    }
}
