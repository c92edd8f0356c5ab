using Archery.Engine;

namespace Archery.Game.Platforms;

/// <summary>
/// Game services kept on this device: the player's profile signs in, a leaderboard is kept in the data
/// directory (the player's best score next to a few house archers to beat), the services' achievement
/// rules are applied to the player's own reports and duels, and the leaderboard and achievements
/// screens are drawn by the game (<see cref="ServiceScreens"/>).
/// </summary>
public sealed class LocalGameServices : IGameServicesClient
{
    /// <summary>Archers on every local leaderboard, so a first score already has company.</summary>
    public static readonly IReadOnlyList<(string Name, long Score)> HouseArchers =
    [
        ("Robin", 2400), ("Wilhelm", 1800), ("Artemis", 1250), ("Kyudo Ken", 900), ("Fletcher", 600), ("Sparrow", 250),
    ];

    private readonly GameEngine _engine;
    private readonly ServiceSettings _settings;
    private readonly PlatformDispatcher _dispatcher;
    private readonly LocalProfileStore _store;
    private readonly ServiceScreenHost _screens;
    private readonly List<Action<bool>> _waiting = new();
    private bool _signedIn;
    private bool _signingIn;

    public LocalGameServices(GameEngine engine, ServiceSettings settings)
    {
        _engine = engine;
        _settings = settings;
        _dispatcher = Platform.Dispatcher(engine);
        _store = Platform.Store(engine);
        _screens = new ServiceScreenHost(engine, this, settings.LeaderboardId);
    }

    public bool DebugLogEnabled { get; set; }
    public bool IsAuthenticated => _signedIn;
    public string? PlayerName => _signedIn ? Platform.Profile(_engine).Name : null;

    /// <summary>The player turns the sign-in down (as on a phone's sign-in prompt): sign-ins fail until cleared.</summary>
    public bool DeclineSignIn { get; set; }

    /// <summary>Sign-ins started, for a look at how often the game asks.</summary>
    public int SignInsStarted { get; private set; }

    /// <summary>The screen open now, if any.</summary>
    public GameObject? OpenScreen => _screens.OpenScreen;

    public void Initialize(GameServicesConfiguration configuration) => Debug("initialised");

    public void Activate() => Debug("active as the game's services");

    public void Authenticate(Action<bool> callback)
    {
        _waiting.Add(callback);
        if (_signingIn) return;
        _signingIn = true;
        SignInsStarted++;
        Debug("signing in the local player");
        _dispatcher.Post(FinishSignIn, _settings.ServiceLatencySeconds);
    }

    private void FinishSignIn()
    {
        _signingIn = false;
        // A profile file that is there but cannot be read is still the player's: the run stays signed
        // out rather than sign in as someone new.
        bool kept = Platform.Profile(_engine).KeptInMemory;
        bool ok = !DeclineSignIn && !kept;
        if (kept) Debug("sign-in refused: the profile file cannot be read");
        else if (ok)
        {
            bool was = _signedIn;
            _signedIn = true;
            Debug("signed in as " + Platform.Profile(_engine).Name);
            if (!was) _screens.Refresh();
        }
        else Debug("sign-in declined");
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var cb in waiting) cb(ok);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (!_signedIn)
        {
            Debug("score " + score + " not reported: not signed in");
            _dispatcher.Post(() => callback(false), _settings.ServiceLatencySeconds);
            return;
        }
        var profile = Platform.Profile(_engine);
        _dispatcher.Post(() =>
        {
            bool ok = _store.Report(leaderboardId, profile.Id, profile.Name, score, DateTime.UtcNow);
            Debug("score " + score + (ok ? " reported to " : " could not be kept for ") + leaderboardId);
            if (ok)
            {
                Grant(Achievements.ForBest(leaderboardId, _store.Best(leaderboardId, profile.Id) ?? score));
                _screens.Refresh();
            }
            callback(ok);
        }, _settings.ServiceLatencySeconds);
    }

    public void ReportDuelResult(bool won)
    {
        var record = _store.AddDuel(won);
        Debug("duel " + (won ? "won" : "played") + ": " + record.Completed + " played, " + record.Won + " won");
        Grant(Achievements.ForDuels(record.Completed, record.Won));
    }

    /// <summary>Keeps what the rules grant; the new ones are shown at once.</summary>
    private void Grant(IEnumerable<Achievements.Definition> earned)
    {
        var fresh = new List<string>();
        foreach (var a in earned)
            if (_store.Unlock(a.Id, DateTime.UtcNow))
            {
                Debug("achievement unlocked: " + a.Id);
                fresh.Add(a.Name);
            }
        if (fresh.Count == 0) return;
        _screens.Granted(fresh);
        _screens.Refresh();
    }

    public void SetPlayerName(string name, Action<bool> callback) => _dispatcher.Post(() => callback(true));

    /// <summary>The board as its screen shows it: best first; on equal scores the earlier one first.</summary>
    public LeaderboardPage Standings(string leaderboardId)
    {
        var profile = Platform.Profile(_engine);
        var all = new List<(string Name, long Score, DateTime Time, bool Mine)>();
        // A house archer of the player's own name would look like the player listed twice.
        foreach (var (name, score) in HouseArchers)
            if (!string.Equals(name, profile.Name, StringComparison.OrdinalIgnoreCase)) all.Add((name, score, DateTime.MinValue, false));
        foreach (var e in _store.Board(leaderboardId))
        {
            bool mine = e.PlayerId == profile.Id;
            all.Add((mine ? profile.Name : e.Name, e.Score, e.Time, mine));
        }
        all.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Time.CompareTo(b.Time));
        var rows = new List<BoardRow>(all.Count);
        for (int i = 0; i < all.Count; i++) rows.Add(new BoardRow(i + 1, all[i].Name, null, all[i].Score, all[i].Mine));
        int me = rows.FindIndex(r => r.IsPlayer);
        var around = me < 0 ? new List<BoardRow>() : rows.GetRange(Math.Max(0, me - 1), Math.Min(rows.Count, me + 2) - Math.Max(0, me - 1));
        return new LeaderboardPage(rows.Take(ServiceScreens.Rows).ToList(), me < 0 ? null : rows[me], around, rows.Count);
    }

    public void LoadLeaderboard(string leaderboardId, Action<LeaderboardPage?> callback)
    {
        if (!_signedIn) { callback(null); return; }
        callback(Standings(leaderboardId));
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementEntry>?> callback) => callback(AchievementList());

    /// <summary>Every achievement the services grant, unlocked or not, in the screen's order.</summary>
    public IReadOnlyList<AchievementEntry> AchievementList()
    {
        var unlocked = _store.Unlocked();
        var list = new List<AchievementEntry>(Achievements.All.Count);
        foreach (var d in Achievements.All) list.Add(new AchievementEntry(d.Id, d.Name, d.Description, unlocked.ContainsKey(d.Id)));
        return list;
    }

    public void ShowLeaderboardUI()
    {
        _screens.ShowLeaderboard();
        Debug("leaderboard screen opened");
    }

    public void ShowAchievementsUI()
    {
        _screens.ShowAchievements();
        Debug("achievements screen opened");
    }

    public void CloseScreen() => _screens.Close();

    private void Debug(string line)
    {
        if (DebugLogEnabled) _engine.Log.Write("game services: " + line);
    }
}
