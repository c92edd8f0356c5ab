namespace Archery.Server.Services;

/// <summary>An achievement the services can grant.</summary>
public sealed record AchievementDefinition(string Id, string Name, string Description);

/// <summary>
/// Every achievement and the rules that grant them. The server grants them from what it sees itself:
/// the total points a player reports, and duel results both devices agreed on.
/// </summary>
public static class Achievements
{
    public static readonly AchievementDefinition Points100 = new("points-100", "First hundred", "Reach 100 points in total.");
    public static readonly AchievementDefinition Points500 = new("points-500", "Steady hand", "Reach 500 points in total.");
    public static readonly AchievementDefinition Points1000 = new("points-1000", "Marksman", "Reach 1,000 points in total.");
    public static readonly AchievementDefinition Points2000 = new("points-2000", "Sharpshooter", "Reach 2,000 points in total.");
    public static readonly AchievementDefinition Points3000 = new("points-3000", "Master archer", "Reach 3,000 points in total.");
    public static readonly AchievementDefinition FirstDuel = new("duel-completed-1", "First duel", "Finish a duel.");
    public static readonly AchievementDefinition FirstDuelWon = new("duel-won-1", "First victory", "Win a duel.");
    public static readonly AchievementDefinition TenDuelsWon = new("duel-won-10", "Champion", "Win ten duels.");

    public static readonly IReadOnlyList<AchievementDefinition> All =
        [Points100, Points500, Points1000, Points2000, Points3000, FirstDuel, FirstDuelWon, TenDuelsWon];

    private static readonly (long Points, AchievementDefinition Achievement)[] PointSteps =
        [(100, Points100), (500, Points500), (1000, Points1000), (2000, Points2000), (3000, Points3000)];

    private static readonly Dictionary<string, AchievementDefinition> ById = All.ToDictionary(a => a.Id, StringComparer.Ordinal);

    public static AchievementDefinition? Find(string id) => ById.GetValueOrDefault(id);

    /// <summary>Place in the list above (unknown ids last), to show achievements earned together in their order.</summary>
    public static int OrderOf(string id) => Places.GetValueOrDefault(id, int.MaxValue);

    private static readonly Dictionary<string, int> Places = All.Select((a, i) => (a.Id, i)).ToDictionary(x => x.Id, x => x.i, StringComparer.Ordinal);

    /// <summary>What a new best on a board earns: the point steps of the total-points board reached by <paramref name="best"/>.</summary>
    public static IEnumerable<AchievementDefinition> ForBest(string board, long best)
    {
        if (board != BoardCatalogue.TotalPoints) yield break;
        foreach (var (points, a) in PointSteps)
            if (best >= points) yield return a;
    }

    /// <summary>What a player's agreed duel record earns (duels finished and won so far).</summary>
    public static IEnumerable<AchievementDefinition> ForDuels(int completed, int won)
    {
        if (completed >= 1) yield return FirstDuel;
        if (won >= 1) yield return FirstDuelWon;
        if (won >= 10) yield return TenDuelsWon;
    }
}
