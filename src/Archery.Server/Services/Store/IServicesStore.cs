namespace Archery.Server.Services.Store;

/// <summary>
/// Everything the online services keep: players, board scores with their rank ranges, achievements,
/// remote switches and push messages. Two implementations share one SQL body: SQLite (one node) and
/// PostgreSQL (every node of a cluster sees the same players). Nothing outside the store touches SQL.
/// </summary>
public interface IServicesStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string Kind { get; }

    /// <summary>Creates the tables, or brings an older schema up to date. Called once at start.</summary>
    Task MigrateAsync(CancellationToken ct = default);
    /// <summary>Records the boards' rank ranges, rebuilding the counts of a board whose ranges changed. Called once at start, after <see cref="MigrateAsync"/>.</summary>
    Task PrepareBoardsAsync(IEnumerable<BoardDefinition> boards, CancellationToken ct = default);

    /// <summary>Creates a player with a fresh tag for the name; the hash of the player's token is their key.</summary>
    Task<PlayerRecord> CreatePlayerAsync(string name, byte[] tokenHash, CancellationToken ct = default);
    Task<PlayerRecord?> FindPlayerByTokenAsync(byte[] tokenHash, CancellationToken ct = default);
    Task<PlayerRecord?> GetPlayerAsync(string playerId, CancellationToken ct = default);
    /// <summary>Gives the player a new name (and a tag free for it); null when the player is unknown.</summary>
    Task<PlayerRecord?> RenamePlayerAsync(string playerId, string name, CancellationToken ct = default);

    /// <summary>
    /// Puts a score on a board: the best is kept on a best-keeping board, the value replaces the old one
    /// otherwise. The score, the range counts and any achievements it earns change in one transaction.
    /// </summary>
    Task<ScoreOutcome> ReportScoreAsync(string playerId, BoardDefinition board, long score, CancellationToken ct = default);
    /// <summary>The top rows and, for a player on the board, their row with up to <paramref name="around"/> rows above and below.</summary>
    Task<BoardView> GetBoardAsync(BoardDefinition board, string? playerId, int top, int around, CancellationToken ct = default);
    /// <summary>The rank a score has on a board now (1 + the players with more).</summary>
    Task<long> RankOfAsync(BoardDefinition board, long score, CancellationToken ct = default);

    Task<IReadOnlyList<HeldAchievement>> GetAchievementsAsync(string playerId, CancellationToken ct = default);
    /// <summary>Grants an achievement once; false when the player already held it.</summary>
    Task<bool> GrantAchievementAsync(string playerId, string achievementId, CancellationToken ct = default);

    Task<ConfigSnapshot> GetConfigAsync(CancellationToken ct = default);
    /// <summary>Sets switches (a null value removes the key), all in one transaction.</summary>
    Task<ConfigSnapshot> SetConfigAsync(IReadOnlyDictionary<string, string?> changes, CancellationToken ct = default);

    Task<PushMessage> AddMessageAsync(string text, CancellationToken ct = default);
    /// <summary>Messages with an id above <paramref name="after"/>, oldest first, at most <paramref name="max"/>.</summary>
    Task<IReadOnlyList<PushMessage>> GetMessagesAsync(long after, int max, CancellationToken ct = default);
    /// <summary>The id of the newest message, 0 when there is none.</summary>
    Task<long> LastMessageIdAsync(CancellationToken ct = default);

    /// <summary>The player's duel rating (a new player's when they have none yet).</summary>
    Task<Glicko> GetDuelRatingAsync(string playerId, CancellationToken ct = default);

    /// <summary>A rated room: two signed-in players whose duels in it count (recorded once; again is harmless).</summary>
    Task RegisterDuelRoomAsync(string room, string player0, string player1, CancellationToken ct = default);

    /// <summary>
    /// One device's totals of the room's duel number <paramref name="round"/>. When the other device's
    /// report is in, the two are judged at once: agreed (both ratings move, once, with the board and the
    /// achievements in the same transaction) or disagreed. A report after the judgement changes nothing.
    /// </summary>
    Task<(DuelVerdict? Verdict, DuelSettled? Settled, DuelReportRefusal Refusal)> ReportDuelAsync(string room, int round, string playerId, int mine, int theirs,
        BoardDefinition ratingBoard, CancellationToken ct = default);

    /// <summary>The verdict for a player of the room; a report left alone past <paramref name="wait"/> is judged missing now.</summary>
    Task<(DuelVerdict? Verdict, DuelSettled? Settled, DuelReportRefusal Refusal)> GetDuelVerdictAsync(string room, int round, string playerId, TimeSpan wait,
        BoardDefinition ratingBoard, CancellationToken ct = default);

    /// <summary>Judges every report left alone past <paramref name="wait"/> as missing; returns what it judged.</summary>
    Task<IReadOnlyList<DuelSettled>> SettleOverdueDuelsAsync(TimeSpan wait, BoardDefinition ratingBoard, CancellationToken ct = default);
}
