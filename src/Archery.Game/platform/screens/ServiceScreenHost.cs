using Archery.Engine;

namespace Archery.Game.Platforms;

/// <summary>
/// The leaderboard and achievements screens of a game-services client: a screen opens at once and
/// asks the client for what it shows, so it is fresh each time it opens; the answer fills it in (an
/// answer for a screen closed meanwhile is dropped). It also shows the note of a newly granted achievement.
/// </summary>
internal sealed class ServiceScreenHost
{
    private readonly GameEngine _engine;
    private readonly IGameServicesClient _client;
    private readonly string _boardId;
    private GameObject? _screen;
    private bool _isLeaderboard;
    private int _request;
    private readonly bool _hasServer;

    /// <param name="hasServer">The client's account lives on a server (so signed out means the server did not answer).</param>
    public ServiceScreenHost(GameEngine engine, IGameServicesClient client, string boardId, bool hasServer = false)
    {
        _hasServer = hasServer;
        _engine = engine;
        _client = client;
        _boardId = boardId;
    }

    public GameObject? OpenScreen => _screen is { IsDestroyed: false } ? _screen : null;

    public void ShowLeaderboard()
    {
        _showing = null;
        Open(true);
    }

    public void ShowAchievements() => Open(false);

    /// <summary>Asks again for what the open screen shows (a sign-in or a report has just landed).</summary>
    public void Refresh()
    {
        if (OpenScreen != null) Open(_isLeaderboard, keepWhileLoading: true);
    }

    public void Close()
    {
        _request++;
        if (_screen is { IsDestroyed: false }) _engine.Destroy(_screen);
        _screen = null;
    }

    /// <summary>The short note of achievements the client has just learnt the account holds.</summary>
    public void Granted(IEnumerable<string> names)
    {
        foreach (var name in names) ServiceScreens.Toast(_engine, "Achievement unlocked: " + name);
    }

    private string PlayerLine()
    {
        var p = Platform.Profile(_engine);
        return _client.IsOnline ? p.DisplayName + " · online"
            : _hasServer ? p.DisplayName + " · offline: your scores are sent when the services answer"
            : _client.IsAuthenticated ? p.DisplayName + " · on this device"
            : p.DisplayName + " · not signed in";
    }

    /// <summary>The board the services keep from agreed duel results: shown beside the points on a server.</summary>
    public const string DuelRatingBoard = "duel-rating";

    private string? _showing;

    private string Board => _showing ?? _boardId;

    /// <summary>The leaderboard screen's other board: the duel ratings from the points, and back.</summary>
    private void SwitchBoard()
    {
        _showing = Board == DuelRatingBoard ? _boardId : DuelRatingBoard;
        Open(true);
    }

    private void Open(bool leaderboard, bool keepWhileLoading = false)
    {
        int request = ++_request;
        _isLeaderboard = leaderboard;
        if (!keepWhileLoading || OpenScreen == null) Show(leaderboard, null, null, false);
        if (leaderboard)
            _client.LoadLeaderboard(Board, page => { if (request == _request && OpenScreen != null) Show(true, page, null, page == null); });
        else
            _client.LoadAchievements(list => { if (request == _request && OpenScreen != null) Show(false, null, list, list == null); });
    }

    private void Show(bool leaderboard, LeaderboardPage? page, IReadOnlyList<AchievementEntry>? list, bool failed)
    {
        if (_screen is { IsDestroyed: false }) _engine.Destroy(_screen);
        _screen = leaderboard
            ? Board == DuelRatingBoard
                ? ServiceScreens.Leaderboard(_engine, "Duel rating", PlayerLine(), page, failed, Close, "rating", ("Total points", SwitchBoard))
                : ServiceScreens.Leaderboard(_engine, "Total points", PlayerLine(), page, failed, Close, "points", _hasServer ? ("Duel rating", SwitchBoard) : null)
            : ServiceScreens.Achievements(_engine, PlayerLine(), list, failed, Close);
    }
}
