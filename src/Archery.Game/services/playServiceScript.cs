using Archery.Engine;
using Archery.Game.Platforms;

namespace Archery.Game.Services;

/// <summary>The menu's sign-in, leaderboard and achievements, through the game-services client.</summary>
public class playServiceScript : Component
{
    public const string SignInFailedLine = "Logging in; Failed";

    // The sign-ins the leaderboard and achievements buttons start log a failure; made once, reused
    // for every call. The menu's own sign-in and the score report ignore their result (the static
    // lambdas below are cached by the compiler, so no call allocates).
    private readonly Action<bool> _logIfFailed;

    public playServiceScript() => _logIfFailed = ok => { if (!ok) Log.Write(SignInFailedLine); };

    private IGameServicesClient Client => Platform.GameServices(Engine);

    // Done at creation rather than at set-up: the menu signs in from its own set-up, which may run first.
    protected override void Awake()
    {
        var c = Client;
        c.Initialize(GameServicesConfiguration.Default);
        c.DebugLogEnabled = true;
        c.Activate();
    }

    public void SignIn() => Client.Authenticate(static _ => { });

    public void ShowLeaderboard()
    {
        var c = Client;
        if (!c.IsAuthenticated) c.Authenticate(_logIfFailed);
        c.ShowLeaderboardUI();
    }

    public void showHAchivment()
    {
        var c = Client;
        if (!c.IsAuthenticated) c.Authenticate(_logIfFailed);
        c.ShowAchievementsUI();
    }

    public void AddLdbScore(int score) => Client.ReportScore(score, Platform.Settings(Engine).LeaderboardId, static _ => { });
}
