namespace Archery.Server.Services;

/// <summary>
/// A leaderboard. Ranks come from small tables of counts: how many players hold each range of
/// <see cref="BucketWidth"/> points from <see cref="MinScore"/> (a bucket), and how many each run of
/// <see cref="BlockSize"/> buckets (a block). A rank is the blocks above the player's block, the
/// buckets above theirs in that block and the players above them in their own bucket, plus one: a few
/// dozen rows, however many players the board has.
/// </summary>
public sealed record BoardDefinition(string Id, long MinScore, long MaxScore, long BucketWidth, bool ReportedByPlayers, bool KeepBest, long BlockSize = BoardDefinition.DefaultBlockSize)
{
    public const long DefaultBlockSize = 64;
    /// <summary>Buckets a board is cut into at most: with blocks of 64, a rank sums at most 128 + 63 counts.</summary>
    public const long MaxBuckets = 8192;

    /// <summary>Scores are checked against the board's range where they enter; below its floor they count in the first bucket.</summary>
    public long BucketOf(long score) => Math.Max(0, score - MinScore) / BucketWidth;

    public long BlockOf(long score) => BucketOf(score) / BlockSize;

    /// <summary>The lowest score of the bucket above the one holding <paramref name="score"/>.</summary>
    public long BucketEnd(long score) => MinScore + (BucketOf(score) + 1) * BucketWidth;

    /// <summary>A board of player reports between 0 and <paramref name="max"/>, kept as each player's best; one point a bucket up to 8,192 points.</summary>
    public static BoardDefinition PlayerBest(string id, long max) =>
        new(id, 0, max, Math.Max(1, (max + MaxBuckets) / MaxBuckets), ReportedByPlayers: true, KeepBest: true);
}

/// <summary>The boards this server keeps.</summary>
public sealed class BoardCatalogue
{
    /// <summary>The sum of a player's session totals.</summary>
    public const string TotalPoints = Archery.Net.Achievements.TotalPointsBoard;

    private readonly Dictionary<string, BoardDefinition> _boards = new(StringComparer.Ordinal);

    public BoardCatalogue(long maxTotalPoints) => Add(BoardDefinition.PlayerBest(TotalPoints, maxTotalPoints));

    /// <summary>Adds a board (for example one the server itself writes from agreed duel results).</summary>
    public void Add(BoardDefinition board) => _boards[board.Id] = board;

    public BoardDefinition? Find(string id) => _boards.GetValueOrDefault(id);

    public IEnumerable<BoardDefinition> All => _boards.Values;
}
