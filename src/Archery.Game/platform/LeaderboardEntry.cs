namespace Archery.Game;

/// <summary>One line of a leaderboard: a player's best score and when it was reached.</summary>
public sealed record LeaderboardEntry(string PlayerId, string Name, long Score, DateTime Time);

/// <summary>One achievement of the player's account.</summary>
public sealed record AchievementEntry(string Id, string Name, string Description, bool Unlocked);
