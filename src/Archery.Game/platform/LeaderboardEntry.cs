namespace Archery.Game.Platforms;

/// <summary>One line of a leaderboard: a player's best score and when it was reached.</summary>
public sealed record LeaderboardEntry(string PlayerId, string Name, long Score, DateTime Time);

/// <summary>One achievement of the player's account.</summary>
public sealed record AchievementEntry(string Id, string Name, string Description, bool Unlocked);

/// <summary>One row of a board as its screen shows it; <see cref="Tag"/> tells two players of one name apart.</summary>
public sealed record BoardRow(long Rank, string Name, string? Tag, long Score, bool IsPlayer)
{
    public string Shown => Tag is { Length: > 0 } t ? Name + " #" + t : Name;
}

/// <summary>
/// A board as the services answer it: the top rows, the player's own row (null when the player has no
/// score there), the rows around it (the player's own among them) and how many players the board holds.
/// </summary>
public sealed record LeaderboardPage(IReadOnlyList<BoardRow> Top, BoardRow? Me, IReadOnlyList<BoardRow> Around, long Players);
