using System.Text;
using System.Text.Json;
using Archery.Engine;

namespace Archery.Game.Platforms;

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
    private readonly string _duelsPath;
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
        _duelsPath = Path.Combine(dataDir, settings.DuelRecordFileName);
        _log = log;
    }

    /// <summary>
    /// The player's profile as the file keeps it: the stable id of this device's player, the name and
    /// whether the player chose it, and, once signed in to the online services, that server's address,
    /// the player's id and tag there and the token that signs in (never written to the log).
    /// </summary>
    public sealed record Profile(string Id, string Name)
    {
        public bool NameChosen { get; init; }
        public string? Services { get; init; }
        public string? ServerId { get; init; }
        public string? Token { get; init; }
        public string? Tag { get; init; }
    }

    /// <summary>The profile file exists but could not be read: it is left as it is for the whole run.</summary>
    public bool ProfileKeptAside => _writer.IsKept(_profilePath);

    /// <summary>
    /// The saved profile, or a new one (saved now when there was no file). A file that exists but cannot
    /// be read is never replaced: the run plays on a new profile kept in memory, and says so once.
    /// </summary>
    public Profile LoadOrCreateProfile()
    {
        var outcome = BoundedFile.TryRead(_profilePath, MaxFileBytes, out var bytes, out var reason);
        if (outcome == FileReadOutcome.Missing)
        {
            var fresh = NewProfile();
            SaveProfile(fresh);
            return fresh;
        }
        Profile? p = null;
        if (outcome == FileReadOutcome.Read)
        {
            try { p = JsonSerializer.Deserialize<Profile>(bytes, Json); }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException) { reason = e.Message; }
            if (p != null && !IsId(p.Id)) { p = null; reason = "no player id in it"; }
        }
        if (p == null)
        {
            // Never written over in this run: what it holds is the player's.
            _writer.Keep(_profilePath, reason);
            _log.Write("game services: " + _profilePath + " cannot be read (" + reason + "); it is left as it is and this run plays on a profile kept in memory");
            return NewProfile();
        }
        return Clean(p);
    }

    /// <summary>Keeps the profile; false when the disk refused or the file is being left alone.</summary>
    public bool SaveProfile(Profile p)
    {
        if (ProfileKeptAside || !Write(_profilePath, p)) return false;
        // The file holds the sign-in token: only the player may read it.
        if (!OperatingSystem.IsWindows())
            try { File.SetUnixFileMode(_profilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return true;
    }

    private static Profile NewProfile() => new("local-" + Guid.NewGuid().ToString("N")[..12], ArcherName.Default);

    private static bool IsId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>What a hand-edited file got wrong is dropped: a bad name asks for a name again, a bad sign-in signs in anew.</summary>
    private static Profile Clean(Profile p)
    {
        if (!ArcherName.IsValid(p.Name)) p = p with { Name = ArcherName.Default, NameChosen = false };
        bool online = p.Services is { Length: > 0 and <= 512 } && p.Token is { Length: > 0 and <= 512 } && p.ServerId is { Length: > 0 and <= 128 };
        if (!online) return p with { Services = null, ServerId = null, Token = null, Tag = null };
        if (p.Tag is { } tag && (tag.Length > 16 || tag.Any(char.IsControl))) p = p with { Tag = null };
        return p;
    }

    public IReadOnlyList<LeaderboardEntry> Board(string id)
    {
        var boards = Boards();
        return boards.TryGetValue(id, out var list) ? list : Array.Empty<LeaderboardEntry>();
    }

    /// <summary>The player's best on a board, or null.</summary>
    public long? Best(string boardId, string playerId)
    {
        foreach (var e in Board(boardId)) if (e.PlayerId == playerId) return e.Score;
        return null;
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

    /// <summary>Duels this device played to their end, and how many of them it won.</summary>
    public sealed record DuelRecord(int Completed, int Won);

    public DuelRecord Duels()
    {
        var d = Read<DuelRecord>(_duelsPath, "duels played in this run are not counted") ?? new DuelRecord(0, 0);
        return new DuelRecord(Math.Max(0, d.Completed), Math.Clamp(d.Won, 0, Math.Max(0, d.Completed)));
    }

    /// <summary>Counts one more duel played to its end; the record after it.</summary>
    public DuelRecord AddDuel(bool won)
    {
        var d = Duels();
        d = new DuelRecord(d.Completed + 1, d.Won + (won ? 1 : 0));
        Write(_duelsPath, d);
        return d;
    }

    /// <summary>Earlier versions kept the total-points board under another name.</summary>
    private const string OldTotalPointsBoard = "archery.total_points";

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
        if (_boards.Remove(OldTotalPointsBoard, out var old) && !_boards.ContainsKey(ServiceSettings.TotalPointsBoard))
            _boards[ServiceSettings.TotalPointsBoard] = old;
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
