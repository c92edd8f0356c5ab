using System.Text;
using System.Text.Json;
using Archery.Engine;

namespace Archery.Game;

/// <summary>
/// The local game-services account: the player's profile and the leaderboards, as small JSON files in
/// the data directory, written atomically. A damaged file is logged and started afresh; one that is there
/// but cannot be read is logged once and left as it is.
/// </summary>
internal sealed class LocalProfileStore
{
    private const int MaxFileBytes = 1024 * 1024;
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly string _profilePath;
    private readonly string _boardPath;
    private readonly string _achievementsPath;
    private readonly Log _log;
    private Dictionary<string, List<LeaderboardEntry>>? _boards;
    private Dictionary<string, DateTime>? _unlocked;

    private readonly DataWriter _writer;

    public LocalProfileStore(string dataDir, ServiceSettings settings, Log log, DataWriter? writer = null)
    {
        _writer = writer ?? new DataWriter(log);
        _profilePath = Path.Combine(dataDir, settings.ProfileFileName);
        _boardPath = Path.Combine(dataDir, settings.LeaderboardFileName);
        _achievementsPath = Path.Combine(dataDir, settings.AchievementsFileName);
        _log = log;
    }

    public sealed record Profile(string Id, string Name);

    /// <summary>The saved profile, or a new one saved now; null when it can be neither read nor written.</summary>
    public Profile? LoadOrCreateProfile()
    {
        var p = Read<Profile>(_profilePath, "the player stays signed out rather than get a new id");
        if (p != null && !string.IsNullOrWhiteSpace(p.Id) && !string.IsNullOrWhiteSpace(p.Name)) return p;
        // A profile that is there but cannot be read is still the player's: no new id replaces it.
        if (_writer.IsKept(_profilePath)) return null;
        p = new Profile("local-" + Guid.NewGuid().ToString("N")[..12], "Archer");
        return Write(_profilePath, p) ? p : null;
    }

    public IReadOnlyList<LeaderboardEntry> Board(string id)
    {
        var boards = Boards();
        return boards.TryGetValue(id, out var list) ? list : Array.Empty<LeaderboardEntry>();
    }

    /// <summary>Keeps the player's best score on the board; false when the board could not be saved.</summary>
    public bool Report(string boardId, string playerId, string name, long score, DateTime time)
    {
        var boards = Boards();
        if (!boards.TryGetValue(boardId, out var list)) boards[boardId] = list = new List<LeaderboardEntry>();
        int i = list.FindIndex(e => e.PlayerId == playerId);
        if (i >= 0 && list[i].Score >= score) return true;
        var entry = new LeaderboardEntry(playerId, name, score, time);
        if (i >= 0) list[i] = entry;
        else list.Add(entry);
        return Write(_boardPath, boards);
    }

    /// <summary>The achievements unlocked on this device, by identifier, with when.</summary>
    public IReadOnlyDictionary<string, DateTime> Unlocked() => _unlocked ??= ReadUnlocked();

    /// <summary>
    /// Keeps an achievement as unlocked; true when it is newly unlocked and kept. One already unlocked
    /// costs no file write.
    /// </summary>
    public bool Unlock(string id, DateTime time)
    {
        var unlocked = _unlocked ??= ReadUnlocked();
        if (unlocked.ContainsKey(id)) return false;
        unlocked[id] = time;
        return Write(_achievementsPath, unlocked);
    }

    private Dictionary<string, DateTime> ReadUnlocked()
    {
        var read = Read<Dictionary<string, DateTime>>(_achievementsPath, "achievements unlocked in this run are not kept");
        var clean = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        // Only the game's own achievements are kept from the file.
        if (read != null)
            foreach (var (id, when) in read)
                if (Achievements.Find(id) != null) clean[id] = when;
        return clean;
    }

    private Dictionary<string, List<LeaderboardEntry>> Boards()
    {
        if (_boards != null) return _boards;
        var read = Read<Dictionary<string, List<LeaderboardEntry>?>>(_boardPath, "scores of this run are not kept on the board");
        _boards = new Dictionary<string, List<LeaderboardEntry>>(StringComparer.Ordinal);
        if (read == null) return _boards;
        // A hand-edited file may hold holes; keep only whole entries.
        foreach (var (id, list) in read)
        {
            if (list == null) continue;
            var clean = new List<LeaderboardEntry>();
            foreach (var e in list)
                if (e is { PlayerId: not null, Name: not null }) clean.Add(e);
            _boards[id] = clean;
        }
        return _boards;
    }

    /// <param name="unreadableThen">What follows for the player when the file is there but cannot be read.</param>
    private T? Read<T>(string path, string unreadableThen) where T : class
    {
        var outcome = BoundedFile.TryRead(path, MaxFileBytes, out var bytes, out var reason);
        if (outcome == FileReadOutcome.Missing) return null;
        if (outcome != FileReadOutcome.Read)
        {
            // Never written over in this run: what it holds is the player's.
            if (!_writer.IsKept(path))
            {
                _writer.Keep(path, reason);
                _log.Write("game services: " + path + " " + reason + ": it is left as it is, and " + unreadableThen);
            }
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(bytes, Json);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            _log.Write("game services: " + path + " is damaged or unreadable and starts afresh: " + e.Message);
            return null;
        }
    }

    /// <summary>False when the disk refused; the writer logs that once and keeps trying with growing waits.</summary>
    private bool Write<T>(string path, T value) =>
        _writer.Write(path, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(value, Json)));
}
