using System.Text.Json;
using Archery.Engine;

namespace Archery.Game.Platforms;

/// <summary>
/// Game services on the duel server's HTTP services: the first sign-in creates the player there with
/// the archer's name (the id, token and tag go into the profile), later ones show the token. Scores,
/// the board around the player and the achievements the account holds come from the server, which
/// grants achievements itself. Every call runs off the frame's thread and completes through the
/// dispatcher. While the server does not answer the game plays on: the profile card says offline,
/// score reports wait in <see cref="ServiceSettings.PendingScoresFileName"/> (only the best per board,
/// which the server keeps anyway, so a report sent twice changes nothing) and go out, with a name
/// changed meanwhile, once a sign-in succeeds again, tried every <see cref="ServiceSettings.ServicesRetrySeconds"/>.
/// </summary>
public sealed class OnlineGameServices : IGameServicesClient
{
    private readonly GameEngine _engine;
    private readonly ServiceSettings _settings;
    private readonly PlatformDispatcher _dispatcher;
    private readonly ServicesHttp _http;
    private readonly LocalProfileStore _store;
    private readonly ServiceScreenHost _screens;
    private readonly PendingScores _pending;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Action<bool>> _waiting = new();
    private readonly HashSet<string> _noted = new(StringComparer.Ordinal);
    private bool _signedIn, _reachable, _signingIn, _wantSignIn, _flushing, _saidKeptAside;
    private double _retryAt;
    private string? _serverName;

    public OnlineGameServices(GameEngine engine, ServiceSettings settings, ServicesHttp http)
    {
        _engine = engine;
        _settings = settings;
        _http = http;
        _dispatcher = Platform.Dispatcher(engine);
        _store = Platform.Store(engine);
        _screens = new ServiceScreenHost(engine, this, settings.LeaderboardId, hasServer: true);
        _pending = new PendingScores(Path.Combine(engine.DataDir, settings.PendingScoresFileName), engine.Log, engine.Files);
        foreach (var id in _store.Unlocked().Keys) _noted.Add(id);
        _dispatcher.AddTicker(Tick);
        engine.Disposing += () => _stop.Cancel();
    }

    public Uri Services => _http.Base;
    public bool DebugLogEnabled { get; set; }
    public bool IsAuthenticated => _signedIn;
    public bool IsOnline => _signedIn && _reachable;
    public string? PlayerName => _signedIn ? Platform.Profile(_engine).Name : null;
    public GameObject? OpenScreen => _screens.OpenScreen;
    /// <summary>Score reports waiting for the server, by board.</summary>
    public IReadOnlyDictionary<string, long> PendingScores => _pending.All;

    public void Initialize(GameServicesConfiguration configuration) => Debug("initialised for " + _http.Base);

    public void Activate() => Debug("active as the game's services");

    private ArcherProfile Profile => Platform.Profile(_engine);
    private string ServicesKey => _http.Base.AbsoluteUri;
    private string? Token => Profile.Services == ServicesKey ? Profile.Token : null;

    // ---- sign-in ----------------------------------------------------------------------------

    public void Authenticate(Action<bool> callback)
    {
        _waiting.Add(callback);
        _wantSignIn = true;
        if (_signedIn && _reachable)
        {
            Finish(true);
            // Each sign-in (every menu visit) learns what the server granted meanwhile (a duel's achievements).
            LoadAchievements(static _ => { });
            return;
        }
        StartSignIn();
    }

    private void StartSignIn()
    {
        if (_signingIn) return;
        var profile = Profile;
        if (profile.KeptInMemory)
        {
            // No account for a profile that cannot be kept: the run would make a new one every time.
            if (!_saidKeptAside) Debug("not signing in: the profile file cannot be read");
            _saidKeptAside = true;
            _wantSignIn = false;
            _dispatcher.Post(() => Finish(false));
            return;
        }
        _signingIn = true;
        string? token = Token;
        string name = profile.Name;
        Debug(token == null ? "creating the player at " + _http.Base : "signing in at " + _http.Base);
        _dispatcher.WhenDone(SignInAsync(token, name), t => SignedInWith(t.Result));
    }

    private sealed record Account(ServicesHttp.Answer Answer, string? Id, string? Token, string? Name, string? Tag, bool Created);

    /// <summary>Shows the token, or (with none, or one the server no longer knows) creates the player.</summary>
    private async Task<Account> SignInAsync(string? token, string name)
    {
        var t = _settings.ServicesTimeout;
        if (token != null)
        {
            var me = await _http.SendAsync(HttpMethod.Get, "v1/players/me", null, token, t, _stop.Token);
            if (me.Status != 401) return Read(me, token, created: false);
        }
        var created = await _http.SendAsync(HttpMethod.Post, "v1/players", ServicesHttp.Object("name", name), null, t, _stop.Token);
        return Read(created, ServicesHttp.Str(created.Body, "token", 512), created: true);
    }

    private static Account Read(ServicesHttp.Answer a, string? token, bool created)
    {
        if (!a.Ok) return new Account(a, null, null, null, null, created);
        var id = ServicesHttp.Str(a.Body, "id", 128);
        var name = ServicesHttp.Str(a.Body, "name", 64);
        return new Account(a, id, token, name, ServicesHttp.Tag(a.Body), created);
    }

    private void SignedInWith(Account acc)
    {
        _signingIn = false;
        var a = acc.Answer;
        if (a.Ok && acc.Id != null && acc.Token != null)
        {
            var profile = Profile;
            string wanted = profile.Name;
            profile.SetAccount(ServicesKey, acc.Id, acc.Token, null, acc.Tag);
            _serverName = acc.Name;
            _signedIn = true;
            Reached(true);
            Debug((acc.Created ? "created as " : "signed in as ") + wanted + (acc.Tag != null ? " #" + acc.Tag : ""));
            // A name changed while the server did not answer goes now.
            if (acc.Name != null && acc.Name != wanted) SendName(wanted, null);
            Finish(true);
            Flush();
            LoadAchievements(static _ => { });
            _screens.Refresh();
            return;
        }
        if (a.Ok) Debug("sign-in answer not understood; staying offline");
        else if (a.Later) Debug("the services do not answer (" + a.Problem + "); playing offline, trying again in " + _settings.ServicesRetrySeconds + " s");
        else Debug("sign-in refused: " + a.Problem);
        Reached(!a.Unreachable && a.Status < 500);
        _retryAt = _engine.Time.realtimeSinceStartup + _settings.ServicesRetrySeconds;
        Finish(false);
    }

    private void Finish(bool ok)
    {
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var cb in waiting) cb(ok);
    }

    private void Reached(bool reachable)
    {
        _reachable = reachable;
        Profile.SetSignedIn(IsOnline);
    }

    /// <summary>While the server does not answer, a sign-in is tried again now and then (once the game has asked for one).</summary>
    private void Tick(double now)
    {
        if (!_wantSignIn || _signingIn || (_signedIn && _reachable) || now < _retryAt) return;
        _retryAt = now + _settings.ServicesRetrySeconds;
        StartSignIn();
    }

    /// <summary>An answer of a signed-in call: a token the server no longer knows signs in anew; a server gone waits for the retry.</summary>
    private void Answered(ServicesHttp.Answer a)
    {
        if (a.Status == 401)
        {
            Debug("the server no longer knows the token; signing in again");
            _signedIn = false;
            Reached(true);
            _retryAt = 0;
            return;
        }
        if (a.Later)
        {
            if (_reachable) Debug("the services stopped answering (" + a.Problem + ")");
            Reached(false);
            _retryAt = _engine.Time.realtimeSinceStartup + _settings.ServicesRetrySeconds;
            return;
        }
        if (!_reachable) Reached(true);
    }

    // ---- scores -----------------------------------------------------------------------------

    private readonly List<(string Board, Action<bool> Callback)> _reportWaits = new();

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        _pending.Add(leaderboardId, score);
        _reportWaits.Add((leaderboardId, callback));
        if (IsOnline) Flush();
        else
        {
            Debug("score " + score + " for " + leaderboardId + " waits for the services");
            CompleteReports(leaderboardId, false);
        }
    }

    /// <summary>Sends the waiting reports one at a time; each that the server took (or refused for good) leaves the queue.</summary>
    private void Flush()
    {
        if (_flushing || !_signedIn || Token is not { } token) return;
        var next = _pending.First();
        if (next == null) return;
        var (board, score) = next.Value;
        _flushing = true;
        var path = "v1/leaderboards/" + Uri.EscapeDataString(board) + "/scores";
        var json = "{\"score\":" + score.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";
        _dispatcher.WhenDone(_http.SendAsync(HttpMethod.Post, path, json, token, _settings.ServicesTimeout, _stop.Token), t =>
        {
            _flushing = false;
            var a = t.Result;
            Answered(a);
            if (a.Ok)
            {
                _pending.Sent(board, score);
                Debug("score " + score + " reported to " + board);
                if (a.Body.ValueKind == JsonValueKind.Object && a.Body.TryGetProperty("granted", out var granted)) Note(Achievements(granted));
                CompleteReports(board, true);
                _screens.Refresh();
                Flush();
            }
            else if (!a.Later && a.Status != 401)
            {
                // Refused for good (a score the stages cannot give, a board the server does not keep): not sent again.
                _pending.Sent(board, score);
                Debug("score " + score + " for " + board + " refused: " + a.Problem);
                CompleteReports(board, false);
                Flush();
            }
            else CompleteReports(board, false);
        });
    }

    private void CompleteReports(string board, bool ok)
    {
        for (int i = 0; i < _reportWaits.Count; i++)
        {
            if (_reportWaits[i].Board != board) continue;
            var cb = _reportWaits[i].Callback;
            _reportWaits.RemoveAt(i--);
            _dispatcher.Post(() => cb(ok));
        }
    }

    public void ReportDuelResult(bool won)
    {
        // The server grants duel achievements from the results both devices agreed on, not from this.
    }

    // ---- the player's name ------------------------------------------------------------------

    public void SetPlayerName(string name, Action<bool> callback)
    {
        if (!IsOnline) { _dispatcher.Post(() => callback(false)); return; }
        SendName(name, callback);
    }

    private void SendName(string name, Action<bool>? callback)
    {
        if (Token is not { } token) { callback?.Invoke(false); return; }
        _dispatcher.WhenDone(_http.SendAsync(HttpMethod.Put, "v1/players/me/name", ServicesHttp.Object("name", name), token, _settings.ServicesTimeout, _stop.Token), t =>
        {
            var a = t.Result;
            Answered(a);
            bool ok = a.Ok && ServicesHttp.Str(a.Body, "id", 128) is { } id;
            if (ok)
            {
                _serverName = ServicesHttp.Str(a.Body, "name", 64);
                Profile.SetAccount(ServicesKey, ServicesHttp.Str(a.Body, "id", 128)!, null, null, ServicesHttp.Tag(a.Body));
                Debug("name " + name + " taken" + (Profile.Tag != null ? " as #" + Profile.Tag : ""));
            }
            else if (!a.Later) Debug("name " + name + " refused: " + a.Problem);
            callback?.Invoke(ok);
        });
    }

    // ---- boards and achievements ------------------------------------------------------------

    public void LoadLeaderboard(string leaderboardId, Action<LeaderboardPage?> callback)
    {
        if (!_signedIn || Token is not { } token) { callback(null); return; }
        var path = "v1/leaderboards/" + Uri.EscapeDataString(leaderboardId) + "?top=" + ServiceScreens.Rows + "&around=me&span=1";
        string? me = Profile.ServerId;
        _dispatcher.WhenDone(_http.SendAsync(HttpMethod.Get, path, null, token, _settings.ServicesTimeout, _stop.Token), t =>
        {
            var a = t.Result;
            Answered(a);
            var page = a.Ok ? ReadPage(a.Body, me) : null;
            if (a.Ok && page == null) Debug("board answer not understood");
            callback(page);
        });
    }

    /// <summary>The board as the server answered it, every row checked; null when it is not a board.</summary>
    public static LeaderboardPage? ReadPage(JsonElement body, string? myId)
    {
        if (body.ValueKind != JsonValueKind.Object) return null;
        var top = Rows(body, "top", 100, myId);
        var around = Rows(body, "around", 51, myId);
        if (top == null || around == null) return null;
        BoardRow? mine = null;
        if (body.TryGetProperty("me", out var m) && m.ValueKind == JsonValueKind.Object)
        {
            mine = Row(m, myId);
            if (mine == null) return null;
            mine = mine with { IsPlayer = true };
        }
        long players = ServicesHttp.Long(body, "players") is long n && n >= 0 ? n : top.Count;
        return new LeaderboardPage(top, mine, around, players);
    }

    private static List<BoardRow>? Rows(JsonElement body, string name, int max, string? myId)
    {
        if (!body.TryGetProperty(name, out var list)) return new List<BoardRow>();
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > max) return null;
        var rows = new List<BoardRow>();
        foreach (var r in list.EnumerateArray())
        {
            if (Row(r, myId) is not { } row) return null;
            rows.Add(row);
        }
        return rows;
    }

    private static BoardRow? Row(JsonElement r, string? myId)
    {
        if (ServicesHttp.Long(r, "rank") is not long rank || rank < 1) return null;
        if (ServicesHttp.Long(r, "score") is not long score) return null;
        var name = ServicesHttp.Str(r, "name", 64);
        if (name == null) return null;
        var id = ServicesHttp.Str(r, "id", 128);
        return new BoardRow(rank, ServicesHttp.Clip(name, 24), ServicesHttp.Tag(r), score, id != null && id == myId);
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementEntry>?> callback)
    {
        if (!_signedIn || Token is not { } token) { callback(null); return; }
        _dispatcher.WhenDone(_http.SendAsync(HttpMethod.Get, "v1/players/me/achievements", null, token, _settings.ServicesTimeout, _stop.Token), t =>
        {
            var a = t.Result;
            Answered(a);
            var list = a.Ok ? Achievements(a.Body) : null;
            if (list != null) Note(list);
            callback(list);
        });
    }

    /// <summary>Achievements as the server lists them, each checked; null when the answer is not such a list.</summary>
    public static List<AchievementEntry>? Achievements(JsonElement list)
    {
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > 200) return null;
        var result = new List<AchievementEntry>();
        foreach (var a in list.EnumerateArray())
        {
            var id = ServicesHttp.Str(a, "id", 64);
            var name = ServicesHttp.Str(a, "name", 64);
            if (id == null || name == null) return null;
            var description = ServicesHttp.Str(a, "description", 200) ?? "";
            result.Add(new AchievementEntry(id, name, description, true));
        }
        return result;
    }

    /// <summary>Shows the note of each achievement not seen before, and keeps them on this device.</summary>
    private void Note(IEnumerable<AchievementEntry>? held)
    {
        if (held == null) return;
        var fresh = new List<string>();
        foreach (var a in held)
        {
            if (!a.Unlocked || !_noted.Add(a.Id)) continue;
            _store.Unlock(a.Id, DateTime.UtcNow);
            fresh.Add(a.Name);
        }
        if (fresh.Count > 0) _screens.Granted(fresh);
    }

    public void ShowLeaderboardUI() => _screens.ShowLeaderboard();

    public void ShowAchievementsUI() => _screens.ShowAchievements();

    public void CloseScreen() => _screens.Close();

    private void Debug(string line)
    {
        if (DebugLogEnabled) _engine.Log.Write("game services: " + line);
    }
}
