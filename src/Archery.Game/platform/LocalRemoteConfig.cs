using System.Text.Json;
using Archery.Engine;

namespace Archery.Game.Platforms;

/// <summary>
/// Remote configuration played from a file: a fetch reads the JSON object in
/// <see cref="ServiceSettings.RemoteConfigFileName"/> in the data directory (key → value; strings,
/// booleans and numbers), as a server would answer it. No file means a source with no values. The
/// fetch completes after a short delay like a network answer, counts towards a throttling budget like
/// a real service, and its values only become active on <see cref="Activate"/>. The active values are
/// kept in <see cref="ServiceSettings.RemoteActiveFileName"/>, so a new run starts from the last
/// activated fetch rather than from the defaults.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfigClient
{
    /// <summary>A file larger than this is not a configuration.</summary>
    public const int MaxFileBytes = 256 * 1024;

    private readonly PlatformDispatcher _dispatcher;
    private readonly ServiceSettings _settings;
    private readonly Func<DateTime> _now;
    private readonly Log? _log;
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private readonly List<DateTime> _fetchesInWindow = new();
    private readonly List<TaskCompletionSource> _inFlight = new();
    // Before the first fetch: neither a success nor a known kind of failure.
    private LastFetchStatus _status = LastFetchStatus.Failure;
    private FetchFailureReason _reason = FetchFailureReason.Invalid;
    private DateTime _fetchTime = DateTime.MinValue;
    private DateTime _throttledEnd = DateTime.MinValue;

    private readonly DataWriter _writer;
    private readonly Func<Task<RemoteValues>>? _source;
    private readonly int _fetchLimit;

    /// <summary>What a source other than the file answered: the values, or why there are none.</summary>
    public sealed record RemoteValues(Dictionary<string, string>? Values, string Problem);

    /// <param name="source">Where a fetch reads from instead of the file (the online services); it runs off the frame's thread.</param>
    /// <param name="fetchLimit">Fetches allowed within the window; the settings' limit when null.</param>
    public LocalRemoteConfig(PlatformDispatcher dispatcher, string dataDir, ServiceSettings settings, Func<DateTime>? now = null, Log? log = null, DataWriter? writer = null,
        Func<Task<RemoteValues>>? source = null, int? fetchLimit = null)
    {
        _source = source;
        _fetchLimit = fetchLimit ?? settings.RemoteFetchLimit;
        _dispatcher = dispatcher;
        _settings = settings;
        FilePath = Path.Combine(dataDir, settings.RemoteConfigFileName);
        ActiveFilePath = Path.Combine(dataDir, settings.RemoteActiveFileName);
        _now = now ?? (() => DateTime.Now);
        _log = log;
        _writer = writer ?? new DataWriter(log);
        if (ReadValues(ActiveFilePath, out var kept, out var problem, out bool unreadable)) _active = kept;
        else
        {
            // Switches the player's last run activated are in there: never written over in this run.
            if (unreadable) _writer.Keep(ActiveFilePath, problem);
            _log?.Write("remote config: " + ActiveFilePath + ": " + problem + "; the defaults are active" + (unreadable ? " and the file is left as it is" : ""));
        }
    }

    /// <summary>The file a fetch reads.</summary>
    public string FilePath { get; }
    /// <summary>The file that keeps the active values between runs.</summary>
    public string ActiveFilePath { get; }

    public ConfigInfo Info => new(_inFlight.Count > 0 ? LastFetchStatus.Pending : _status, _reason, _fetchTime, _throttledEnd);

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        _defaults.Clear();
        foreach (var (k, v) in defaults) _defaults[k] = ConfigValue.TextOf(v);
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var now = _now();
        var done = new TaskCompletionSource();
        // Values younger than the cache expiry are served from the cache without asking the source.
        if (cacheExpiration > TimeSpan.Zero && _fetchTime != DateTime.MinValue && now - _fetchTime < cacheExpiration)
        {
            _dispatcher.Post(() => done.TrySetResult());
            return done.Task;
        }
        _fetchesInWindow.RemoveAll(t => now - t >= _settings.RemoteFetchWindow);
        if (_fetchesInWindow.Count >= _fetchLimit)
        {
            var end = _fetchesInWindow[0] + _settings.RemoteFetchWindow;
            _inFlight.Add(done);
            _dispatcher.Post(() =>
            {
                if (!_inFlight.Remove(done)) return;
                _status = LastFetchStatus.Failure;
                _reason = FetchFailureReason.Throttled;
                _throttledEnd = end;
                done.TrySetException(new RemoteConfigFetchException(FetchFailureReason.Throttled, "fetch throttled until " + end.ToString("u")));
            }, _settings.ServiceLatencySeconds);
            return done.Task;
        }
        _fetchesInWindow.Add(now);
        _inFlight.Add(done);
        if (_source != null)
            _dispatcher.WhenDone(_source(), t => CompleteWith(done, t.IsCompletedSuccessfully ? t.Result : new RemoteValues(null, "the fetch failed")));
        else _dispatcher.Post(() => Complete(done), _settings.ServiceLatencySeconds);
        return done.Task;
    }

    /// <summary>Drops the fetches still on their way (the game going away); their tasks end cancelled.</summary>
    public void CancelFetches()
    {
        var open = _inFlight.ToArray();
        _inFlight.Clear();
        foreach (var t in open) t.TrySetCanceled();
    }

    private void Complete(TaskCompletionSource done)
    {
        bool ok = ReadValues(FilePath, out var values, out var problem, out _);
        CompleteWith(done, new RemoteValues(ok ? values : null, problem));
    }

    private void CompleteWith(TaskCompletionSource done, RemoteValues answer)
    {
        if (!_inFlight.Remove(done)) return;
        var values = answer.Values;
        var problem = answer.Problem;
        if (values != null)
        {
            _fetched = values;
            _status = LastFetchStatus.Success;
            _fetchTime = _now();
            done.TrySetResult();
        }
        else
        {
            _log?.Write("remote config: " + (_source != null ? "the services" : FilePath) + ": " + problem);
            _status = LastFetchStatus.Failure;
            _reason = FetchFailureReason.Error;
            done.TrySetException(new RemoteConfigFetchException(FetchFailureReason.Error, problem));
        }
    }

    /// <summary>Reads a JSON object of keys and values; a missing file is an empty one.</summary>
    /// <param name="unreadable">False unless the file is there but could not be read at all.</param>
    private static bool ReadValues(string path, out Dictionary<string, string> values, out string problem, out bool unreadable)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = "";
        unreadable = false;
        var outcome = BoundedFile.TryRead(path, MaxFileBytes, out var bytes, out var reason);
        if (outcome == FileReadOutcome.Missing) return true;
        if (outcome != FileReadOutcome.Read) { problem = reason; unreadable = true; return false; }
        return TryParseValues(bytes, values, out problem);
    }

    /// <summary>Reads the bytes of a configuration file: a JSON object of keys and values. Never throws.</summary>
    public static bool TryParseValues(ReadOnlySpan<byte> json, Dictionary<string, string> values, out string problem)
    {
        problem = "";
        if (!System.Text.Unicode.Utf8.IsValid(json)) { problem = "not UTF-8 text"; return false; }
        var bytes = json.ToArray();
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "not a JSON object of keys and values"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Null => "",
                    _ => p.Value.GetRawText(),
                };
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON at line " + (e.LineNumber + 1);
            return false;
        }
        catch (InvalidOperationException e)
        {
            // A string whose escapes make no text (a lone surrogate).
            problem = "holds text that cannot be read (" + e.Message + ")";
            return false;
        }
    }

    public bool Activate()
    {
        if (_fetched == null) return false;
        bool same = _fetched.Count == _active.Count && _fetched.All(kv => _active.TryGetValue(kv.Key, out var v) && v == kv.Value);
        _active = _fetched;
        _fetched = null;
        // Kept for the next run; values as they were need no write.
        if (!same) _writer.Write(ActiveFilePath, JsonSerializer.SerializeToUtf8Bytes(_active));
        return true;
    }

    public ConfigValue GetValue(string key)
    {
        if (_active.TryGetValue(key, out var v)) return new ConfigValue(v);
        if (_defaults.TryGetValue(key, out v)) return new ConfigValue(v);
        return new ConfigValue("");
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            var set = new SortedSet<string>(_defaults.Keys, StringComparer.Ordinal);
            set.UnionWith(_active.Keys);
            return set.ToList();
        }
    }

    public IReadOnlyList<string> GetKeysByPrefix(string prefix)
    {
        var list = new List<string>();
        foreach (var k in Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) list.Add(k);
        return list;
    }
}
