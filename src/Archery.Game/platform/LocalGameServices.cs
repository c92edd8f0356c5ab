using Archery.Engine;

namespace Archery.Game;

/// <summary>
/// Game services kept on this device: a local player profile that signs in, a leaderboard kept in
/// the data directory (the player's best score next to a few house archers to beat), and the
/// leaderboard and achievements screens drawn by the game (<see cref="ServiceScreens"/>).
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
    private readonly List<Action<bool>> _waiting = new();
    private LocalProfileStore.Profile? _profile;
    private bool _signingIn;
    private GameObject? _screen;
    private bool _screenIsLeaderboard;
    private bool _screenSignedIn;
    // Bumped by every kept report or unlock, so an open screen shows what has just landed.
    private int _changes;
    private int _screenChanges;

    public LocalGameServices(GameEngine engine, ServiceSettings settings)
    {
        _engine = engine;
        _settings = settings;
        _dispatcher = Platform.Dispatcher(engine);
        _store = new LocalProfileStore(engine.DataDir, settings, engine.Log, engine.Files);
        _dispatcher.AddTicker(Tick);
    }

    public bool DebugLogEnabled { get; set; }
    public bool IsAuthenticated => _profile != null;
    public string? PlayerName => _profile?.Name;

    /// <summary>The player turns the sign-in down (as on a phone's sign-in prompt): sign-ins fail until cleared.</summary>
    public bool DeclineSignIn { get; set; }

    /// <summary>Sign-ins started, for a look at how often the game asks.</summary>
    public int SignInsStarted { get; private set; }

    /// <summary>The screen open now, if any.</summary>
    public GameObject? OpenScreen => _screen is { IsDestroyed: false } ? _screen : null;

    public void Initialize(GameServicesConfiguration configuration)
    {
        Debug("initialised");
    }

    public void Activate()
    {
        Debug("active as the game's services");
    }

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
        bool ok = false;
        if (DeclineSignIn) Debug("sign-in declined");
        else if (_store.LoadOrCreateProfile() is { } p)
        {
            _profile = p;
            ok = true;
            Debug("signed in as " + p.Name);
        }
        else Debug("sign-in failed: the profile could not be kept");
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var cb in waiting) cb(ok);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        var profile = _profile;
        if (profile == null)
        {
            Debug("score " + score + " not reported: not signed in");
            _dispatcher.Post(() => callback(false), _settings.ServiceLatencySeconds);
            return;
        }
        _dispatcher.Post(() =>
        {
            bool ok = _store.Report(leaderboardId, profile.Id, profile.Name, score, DateTime.UtcNow);
            Debug("score " + score + (ok ? " reported to " : " could not be kept for ") + leaderboardId);
            if (ok) _changes++;
            callback(ok);
        }, _settings.ServiceLatencySeconds);
    }

    /// <summary>The board as its screen shows it: best first; on equal scores the earlier one first.</summary>
    public IReadOnlyList<ServiceScreens.Row> Standings(string leaderboardId)
    {
        var all = new List<(string Name, long Score, DateTime Time, bool Mine)>();
        foreach (var (name, score) in HouseArchers) all.Add((name, score, DateTime.MinValue, false));
        foreach (var e in _store.Board(leaderboardId)) all.Add((e.Name, e.Score, e.Time, _profile != null && e.PlayerId == _profile.Id));
        all.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Time.CompareTo(b.Time));
        var rows = new List<ServiceScreens.Row>();
        for (int i = 0; i < all.Count; i++)
            if (i < ServiceScreens.Rows || all[i].Mine) rows.Add(new ServiceScreens.Row(i + 1, all[i].Name, all[i].Score, all[i].Mine));
        return rows;
    }

    /// <summary>
    /// Achievements are kept on this device whether or not the player is signed in, so one earned
    /// while playing offline is never lost. A new one is shown at once.
    /// </summary>
    public void UnlockAchievement(string id, Action<bool> callback)
    {
        var def = Achievements.Find(id);
        if (def == null)
        {
            Debug("no achievement " + id);
            callback(false);
            return;
        }
        bool isNew = _store.Unlock(id, DateTime.UtcNow);
        if (isNew)
        {
            _changes++;
            Debug("achievement unlocked: " + id);
            ServiceScreens.Toast(_engine, "Achievement unlocked: " + def.Name);
        }
        _dispatcher.Post(() => callback(isNew), 0);
    }

    /// <summary>Every achievement of the game, unlocked or not, in the screen's order.</summary>
    public IReadOnlyList<AchievementEntry> AchievementList()
    {
        var unlocked = _store.Unlocked();
        var list = new List<AchievementEntry>(Achievements.All.Count);
        foreach (var d in Achievements.All) list.Add(new AchievementEntry(d.Id, d.Name, d.Description, unlocked.ContainsKey(d.Id)));
        return list;
    }

    public void ShowLeaderboardUI() => OpenScreenOf(leaderboard: true);

    public void ShowAchievementsUI() => OpenScreenOf(leaderboard: false);

    private void OpenScreenOf(bool leaderboard)
    {
        CloseScreen();
        _screenIsLeaderboard = leaderboard;
        _screenSignedIn = IsAuthenticated;
        _screenChanges = _changes;
        string who = IsAuthenticated ? "Signed in as " + PlayerName : "Not signed in: sign in to keep your scores";
        _screen = leaderboard
            ? ServiceScreens.Leaderboard(_engine, "Total points", who, Standings(_settings.LeaderboardId), CloseScreen)
            : ServiceScreens.Achievements(_engine, who, AchievementList(), CloseScreen);
        Debug((leaderboard ? "leaderboard" : "achievements") + " screen opened");
    }

    public void CloseScreen()
    {
        if (_screen is { IsDestroyed: false }) _engine.Destroy(_screen);
        _screen = null;
    }

    /// <summary>An open screen follows a sign-in, a report or an unlock that completes while it is up.</summary>
    private void Tick(double now)
    {
        if (_screen == null) return;
        if (_screen.IsDestroyed) { _screen = null; return; }
        if (_screenSignedIn != IsAuthenticated || _screenChanges != _changes) OpenScreenOf(_screenIsLeaderboard);
    }

    private void Debug(string line)
    {
        if (DebugLogEnabled) _engine.Log.Write("game services: " + line);
    }
}
