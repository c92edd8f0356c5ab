namespace Archery.Server.Services;

/// <summary>
/// A leaderboard. Ranks come from a small table of counts per score range (a bucket of
/// <see cref="BucketWidth"/> points from <see cref="MinScore"/>), so a rank is the counts above the
/// player's range plus the few inside it, never a count over the whole board.
/// </summary>
public sealed record BoardDefinition(string Id, long MinScore, long MaxScore, long BucketWidth, bool ReportedByPlayers, bool KeepBest)
{
    public long BucketOf(long score) => (Math.Clamp(score, MinScore, MaxScore) - MinScore) / BucketWidth;

    /// <summary>The lowest score of the range above the one holding <paramref name="score"/>.</summary>
    public long BucketEnd(long score) => MinScore + (BucketOf(score) + 1) * BucketWidth;

    /// <summary>A board of player reports between 0 and <paramref name="max"/>, kept as each player's best, in about 1,000 ranges.</summary>
    public static BoardDefinition PlayerBest(string id, long max) =>
        new(id, 0, max, Math.Max(1, (max + 999) / 1000), ReportedByPlayers: true, KeepBest: true);
}

/// <summary>The boards this server keeps.</summary>
public sealed class BoardCatalogue
{
    /// <summary>The sum of a player's session totals.</summary>
    public const string TotalPoints = "total-points";

    private readonly Dictionary<string, BoardDefinition> _boards = new(StringComparer.Ordinal);

    public BoardCatalogue(long maxTotalPoints) => Add(BoardDefinition.PlayerBest(TotalPoints, maxTotalPoints));

    /// <summary>Adds a board (for example one the server itself writes from agreed duel results).</summary>
    public void Add(BoardDefinition board) => _boards[board.Id] = board;

    public BoardDefinition? Find(string id) => _boards.GetValueOrDefault(id);

    public IEnumerable<BoardDefinition> All => _boards.Values;
}
