namespace Archery.Server.Services.Store;

/// <summary>A player as the store keeps them; the token is never kept, only its hash.</summary>
public sealed record PlayerRecord(string Id, string Name, int Tag, DateTimeOffset CreatedAt);

/// <summary>One row of a board: the player's rank (players of one score share it), name, tag and best score.</summary>
public sealed record BoardRow(long Rank, string PlayerId, string Name, int Tag, long Score);

/// <summary>What a board screen shows: the top rows, the asking player's row with its neighbours, and how many are on the board.</summary>
public sealed record BoardView(IReadOnlyList<BoardRow> Top, BoardRow? Me, IReadOnlyList<BoardRow> Around, long Players);

/// <summary>The result of a score report: the player's best after it, whether the report raised it, and achievements it granted.</summary>
public sealed record ScoreOutcome(long Best, bool Improved, IReadOnlyList<HeldAchievement> Granted);

/// <summary>An achievement an account holds, and since when.</summary>
public sealed record HeldAchievement(string Id, DateTimeOffset UnlockedAt);

/// <summary>One remote switch: its key, its value as JSON text (true, "https://…", 3) and when it last changed.</summary>
public sealed record ConfigEntry(string Key, string ValueJson, DateTimeOffset ChangedAt);

/// <summary>Every remote switch, and the time of the latest change to any of them (null while none was ever set).</summary>
public sealed record ConfigSnapshot(IReadOnlyList<ConfigEntry> Entries, DateTimeOffset? ChangedAt);

/// <summary>An operator's message to every running game.</summary>
public sealed record PushMessage(long Id, string Text, DateTimeOffset SentAt);

/// <summary>What became of a duel's result for one of its players: "pending", "agreed", "disagreed" or "missing"; with the new rating and its move when agreed.</summary>
public sealed record DuelVerdict(string Outcome, double? Rating = null, double Change = 0)
{
    public static readonly DuelVerdict Pending = new("pending");
}

/// <summary>A duel result judged just now (once, by whichever request or node judged it).</summary>
public sealed record DuelSettled(string Room, int Round, string Outcome, string Player0, string Player1, double? Rating0, double? Change0, double? Rating1, double? Change1);

/// <summary>Why a duel report was not taken.</summary>
public enum DuelReportRefusal { None, UnknownRoom, NotInRoom }
