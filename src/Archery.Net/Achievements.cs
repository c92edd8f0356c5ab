namespace Archery.Net;

/// <summary>
/// Every achievement and the rules that grant them, one copy for the server and the game. The server
/// grants them from what it sees itself (the total points reported to it, duel results both devices
/// agreed on); the game's local client applies the same rules to its own reports, so offline play
/// keeps them. The game itself never unlocks one.
/// </summary>
public static class Achievements
{
    public sealed record Definition(string Id, string Name, string Description);

    /// <summary>The board whose best earns the point steps: the sum of the session totals.</summary>
    public const string TotalPointsBoard = "total-points";

    public static readonly Definition Points100 = new("points-100", "First hundred", "Reach 100 points in total.");
    public static readonly Definition Points500 = new("points-500", "Steady hand", "Reach 500 points in total.");
    public static readonly Definition Points1000 = new("points-1000", "Marksman", "Reach 1,000 points in total.");
    public static readonly Definition Points2000 = new("points-2000", "Sharpshooter", "Reach 2,000 points in total.");
    public static readonly Definition Points3000 = new("points-3000", "Master archer", "Reach 3,000 points in total.");
    public static readonly Definition FirstDuel = new("duel-completed-1", "First duel", "Finish a duel.");
    public static readonly Definition FirstDuelWon = new("duel-won-1", "First victory", "Win a duel.");
    public static readonly Definition TenDuelsWon = new("duel-won-10", "Champion", "Win ten duels.");

    /// <summary>In the order the achievements screen lists them.</summary>
    public static readonly IReadOnlyList<Definition> All =
        [Points100, Points500, Points1000, Points2000, Points3000, FirstDuel, FirstDuelWon, TenDuelsWon];

    private static readonly (long Points, Definition Achievement)[] PointSteps =
        [(100, Points100), (500, Points500), (1000, Points1000), (2000, Points2000), (3000, Points3000)];

    private static readonly Dictionary<string, Definition> ById = All.ToDictionary(a => a.Id, StringComparer.Ordinal);
    private static readonly Dictionary<string, int> Places = All.Select((a, i) => (a.Id, i)).ToDictionary(x => x.Id, x => x.i, StringComparer.Ordinal);

    public static Definition? Find(string id) => ById.GetValueOrDefault(id);

    /// <summary>Place in the list above (unknown ids last), to show achievements earned together in their order.</summary>
    public static int OrderOf(string id) => Places.GetValueOrDefault(id, int.MaxValue);

    /// <summary>What a best of <paramref name="best"/> on a board earns: the point steps of the total-points board it reaches.</summary>
    public static IEnumerable<Definition> ForBest(string board, long best)
    {
        if (board != TotalPointsBoard) yield break;
        foreach (var (points, a) in PointSteps)
            if (best >= points) yield return a;
    }

    /// <summary>What a record of duels played to their end and won earns.</summary>
    public static IEnumerable<Definition> ForDuels(int completed, int won)
    {
        if (completed >= 1) yield return FirstDuel;
        if (won >= 1) yield return FirstDuelWon;
        if (won >= 10) yield return TenDuelsWon;
    }
}
