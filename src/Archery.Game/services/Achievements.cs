namespace Archery.Game;

/// <summary>
/// The achievements the services grant, with their rules, so the local client can apply them to its
/// own reports and offline play keeps them. The game itself never unlocks one: the services grant them
/// from the total points reported to them (passing 100, 500, 1,000, 2,000 and 3,000) and from duel
/// results (a first duel played to its end, a first won, ten won).
/// </summary>
public static class Achievements
{
    public sealed record Definition(string Id, string Name, string Description);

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

    public static Definition? Find(string id)
    {
        foreach (var d in All)
            if (d.Id == id) return d;
        return null;
    }

    /// <summary>What a best of <paramref name="best"/> on a board earns: the point steps of the total-points board it reaches.</summary>
    public static IEnumerable<Definition> ForBest(string board, long best)
    {
        if (board != ServiceSettings.TotalPointsBoard) yield break;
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
