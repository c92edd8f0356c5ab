using Archery.Engine;

namespace Archery.Game;

/// <summary>The menu's sign-in, leaderboard and achievements, through the game-services client.</summary>
public class playServiceScript : Component
{
    public const string SignInFailedLine = "Logging in; Failed";

    // The completions handed to the client: made once, reused for every call.
    private readonly Action<bool> _signedIn;
    private readonly Action<bool> _signedInForLeaderboard;
    private readonly Action<bool> _signedInForAchievements;
    private readonly Action<bool> _scoreReported;

    public playServiceScript()
    {
        _signedIn = static _ => { };
        _signedInForLeaderboard = ok => { if (!ok) Log.Write(SignInFailedLine); };
        _signedInForAchievements = ok => { if (!ok) Log.Write(SignInFailedLine); };
        _scoreReported = static _ => { };
    }

    private IGameServicesClient Client => Platform.GameServices(Engine);

    // Done at creation rather than at set-up: the menu signs in from its own set-up, which may run first.
    protected override void Awake()
    {
        var c = Client;
        c.Initialize(GameServicesConfiguration.Default);
        c.DebugLogEnabled = true;
        c.Activate();
    }

    public void SignIn() => Client.Authenticate(_signedIn);

    public void ShowLeaderboard()
    {
        var c = Client;
        if (!c.IsAuthenticated) c.Authenticate(_signedInForLeaderboard);
        c.ShowLeaderboardUI();
    }

    public void showHAchivment()
    {
        var c = Client;
        if (!c.IsAuthenticated) c.Authenticate(_signedInForAchievements);
        c.ShowAchievementsUI();
    }

    public void AddLdbScore(int score) => Client.ReportScore(score, Platform.Settings(Engine).LeaderboardId, _scoreReported);
}
