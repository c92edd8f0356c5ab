using System.Data.Common;
using System.Security.Cryptography;

namespace Archery.Server.Services.Store;

/// <summary>
/// The services store over SQL that SQLite and PostgreSQL both speak; the subclasses open connections
/// and name their dialect. More tables join through <see cref="StoreMigrations"/>, and more operations
/// through <see cref="WriteAsync{T}"/> and <see cref="ReadAsync{T}"/>, which hand out a
/// <see cref="StoreSession"/> on one connection.
/// </summary>
public abstract class SqlServicesStore : IServicesStore
{
    private readonly SemaphoreSlim _writer = new(1, 1);
    protected readonly TimeProvider Clock;

    protected SqlServicesStore(SqlDialect dialect, TimeProvider? clock)
    {
        Dialect = dialect;
        Clock = clock ?? TimeProvider.System;
    }

    public SqlDialect Dialect { get; }
    public string Kind => Dialect.Name;

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    protected long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();
    protected static DateTimeOffset Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    /// <summary>Runs <paramref name="work"/> in one transaction: all of it is stored, or (on an exception) none of it.</summary>
    public async Task<T> WriteAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct = default)
    {
        if (Dialect.SingleWriter) await _writer.WaitAsync(ct);
        try
        {
            await using var conn = await OpenAsync(ct);
            await using var tx = await conn.BeginTransactionAsync(ct);
            var result = await work(new StoreSession(conn, tx, Dialect));
            await tx.CommitAsync(ct);
            return result;
        }
        finally
        {
            if (Dialect.SingleWriter) _writer.Release();
        }
    }

    /// <summary>Runs <paramref name="work"/> on a connection without a transaction (each statement sees the committed state).</summary>
    public async Task<T> ReadAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return await work(new StoreSession(conn, null, Dialect));
    }

    public virtual async Task MigrateAsync(CancellationToken ct = default)
    {
        await WriteAsync(async s =>
        {
            if (Dialect.MigrationLock != "") await s.ExecuteAsync(Dialect.MigrationLock, ct);
            await s.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)", ct);
            var done = (await s.ListAsync("SELECT version FROM schema_migrations", r => Convert.ToInt32(r.GetValue(0)), ct)).ToHashSet();
            foreach (var m in StoreMigrations.All.OrderBy(m => m.Version))
            {
                if (done.Contains(m.Version)) continue;
                await s.ExecuteAsync(Dialect.Render(m.Sql), ct);
                await s.ExecuteAsync("INSERT INTO schema_migrations (version, name, applied_at) VALUES (@v, @n, @t)", ct, ("@v", m.Version), ("@n", m.Name), ("@t", NowMs));
            }
            return 0;
        }, ct);
    }

    /// <summary>
    /// Records each board's ranges; a board whose ranges changed (a new stage table moved its ceiling)
    /// has its counts built again from the scores.
    /// </summary>
    public async Task PrepareBoardsAsync(IEnumerable<BoardDefinition> boards, CancellationToken ct = default)
    {
        foreach (var b in boards)
            await WriteAsync(async s =>
            {
                var rows = await s.ListAsync("SELECT min_score, bucket_width FROM boards WHERE board = @b" + Dialect.ForUpdate,
                    r => (Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1))), ct, ("@b", b.Id));
                if (rows.Count == 1 && rows[0] == (b.MinScore, b.BucketWidth)) return 0;
                await s.ExecuteAsync("DELETE FROM board_buckets WHERE board = @b", ct, ("@b", b.Id));
                await s.ExecuteAsync("""
                    INSERT INTO board_buckets (board, bucket, n)
                    SELECT board, (score - @min) / @w, COUNT(*) FROM board_scores WHERE board = @b GROUP BY board, (score - @min) / @w
                    """, ct, ("@b", b.Id), ("@min", b.MinScore), ("@w", b.BucketWidth));
                await s.ExecuteAsync("""
                    INSERT INTO boards (board, min_score, bucket_width) VALUES (@b, @min, @w)
                    ON CONFLICT (board) DO UPDATE SET min_score = excluded.min_score, bucket_width = excluded.bucket_width
                    """, ct, ("@b", b.Id), ("@min", b.MinScore), ("@w", b.BucketWidth));
                return 0;
            }, ct);
    }

    // ---- players

    private static string NewPlayerId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A tag for a name: four digits, then five and six once a name grows crowded.</summary>
    private static int NewTag(int attempt) => attempt switch
    {
        < 10 => RandomNumberGenerator.GetInt32(1000, 10000),
        < 20 => RandomNumberGenerator.GetInt32(10000, 100000),
        _ => RandomNumberGenerator.GetInt32(100000, 1000000),
    };

    private const int TagAttempts = 30;

    private static PlayerRecord ReadPlayer(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), Convert.ToInt32(r.GetValue(2)), Time(Convert.ToInt64(r.GetValue(3))));

    public async Task<PlayerRecord> CreatePlayerAsync(string name, byte[] tokenHash, CancellationToken ct = default)
    {
        for (int attempt = 0; ; attempt++)
        {
            var p = new PlayerRecord(NewPlayerId(), name, NewTag(attempt), Time(NowMs));
            try
            {
                await WriteAsync(s => s.ExecuteAsync(
                    "INSERT INTO players (id, name, tag, token_hash, created_at) VALUES (@id, @n, @t, @h, @c)", ct,
                    ("@id", p.Id), ("@n", p.Name), ("@t", p.Tag), ("@h", tokenHash), ("@c", p.CreatedAt.ToUnixTimeMilliseconds())), ct);
                return p;
            }
            catch (Exception e) when (Dialect.IsUniqueViolation(e) && attempt < TagAttempts) { }
        }
    }

    public async Task<PlayerRecord?> FindPlayerByTokenAsync(byte[] tokenHash, CancellationToken ct = default)
    {
        var found = await ReadAsync(s => s.ListAsync("SELECT id, name, tag, created_at, token_hash FROM players WHERE token_hash = @h",
            r => (Player: ReadPlayer(r), Hash: (byte[])r.GetValue(4)), ct, ("@h", tokenHash)), ct);
        // The index finds the row; the hash is still compared in full, in constant time.
        return found.Count == 1 && CryptographicOperations.FixedTimeEquals(found[0].Hash, tokenHash) ? found[0].Player : null;
    }

    public async Task<PlayerRecord?> GetPlayerAsync(string playerId, CancellationToken ct = default)
    {
        var found = await ReadAsync(s => s.ListAsync("SELECT id, name, tag, created_at FROM players WHERE id = @id", ReadPlayer, ct, ("@id", playerId)), ct);
        return found.Count == 1 ? found[0] : null;
    }

    public async Task<PlayerRecord?> RenamePlayerAsync(string playerId, string name, CancellationToken ct = default)
    {
        var old = await GetPlayerAsync(playerId, ct);
        if (old == null || old.Name == name) return old;
        for (int attempt = 0; ; attempt++)
        {
            int tag = NewTag(attempt);
            try
            {
                int n = await WriteAsync(s => s.ExecuteAsync("UPDATE players SET name = @n, tag = @t WHERE id = @id", ct, ("@n", name), ("@t", tag), ("@id", playerId)), ct);
                return n == 1 ? old with { Name = name, Tag = tag } : null;
            }
            catch (Exception e) when (Dialect.IsUniqueViolation(e) && attempt < TagAttempts) { }
        }
    }

    // ---- boards

    public Task<ScoreOutcome> ReportScoreAsync(string playerId, BoardDefinition board, long score, CancellationToken ct = default) =>
        WriteAsync(s => PutScoreAsync(s, playerId, board, score, ct), ct);

    /// <summary>
    /// The body of a score report inside a caller's transaction, so other writes (a duel result with its
    /// new ratings) can move a board in the same transaction as their own rows.
    /// </summary>
    public async Task<ScoreOutcome> PutScoreAsync(StoreSession s, string playerId, BoardDefinition board, long score, CancellationToken ct)
    {
        long now = NowMs;
        var key = new (string, object?)[] { ("@b", board.Id), ("@p", playerId) };
        int inserted = await s.ExecuteAsync(
            "INSERT INTO board_scores (board, player, score, updated_at) VALUES (@b, @p, @s, @t) ON CONFLICT (board, player) DO NOTHING", ct,
            [.. key, ("@s", score), ("@t", now)]);
        long? old = null;
        if (inserted == 1)
            await MoveBucketAsync(s, board, null, score, ct);
        else
        {
            old = await s.LongAsync("SELECT score FROM board_scores WHERE board = @b AND player = @p" + Dialect.ForUpdate, ct, key);
            if (old == score || (board.KeepBest && old > score))
                return new ScoreOutcome(old!.Value, false, []);
            await s.ExecuteAsync("UPDATE board_scores SET score = @s, updated_at = @t WHERE board = @b AND player = @p", ct, [.. key, ("@s", score), ("@t", now)]);
            await MoveBucketAsync(s, board, old, score, ct);
        }

        var granted = new List<HeldAchievement>();
        foreach (var a in Achievements.ForBest(board.Id, score))
            if (await GrantAsync(s, playerId, a.Id, now, ct))
                granted.Add(new HeldAchievement(a.Id, Time(now)));
        return new ScoreOutcome(score, true, granted);
    }

    /// <summary>Moves one player from the range of <paramref name="from"/> (none for a new row) to that of <paramref name="to"/>, lower range first so two writers never wait on each other in a circle.</summary>
    private async Task MoveBucketAsync(StoreSession s, BoardDefinition board, long? from, long to, CancellationToken ct)
    {
        long? a = from is { } f ? board.BucketOf(f) : null;
        long b = board.BucketOf(to);
        if (a == b) return;
        var steps = new List<(long Bucket, int Delta)> { (b, 1) };
        if (a is { } av) steps.Add((av, -1));
        foreach (var (bucket, delta) in steps.OrderBy(x => x.Bucket))
            await s.ExecuteAsync("""
                INSERT INTO board_buckets (board, bucket, n) VALUES (@b, @k, @d)
                ON CONFLICT (board, bucket) DO UPDATE SET n = board_buckets.n + excluded.n
                """, ct, ("@b", board.Id), ("@k", bucket), ("@d", (long)delta));
    }

    /// <summary>SQL for the rank of the score in column <paramref name="score"/>: the players in the ranges above, those above it in its own range, plus one.</summary>
    private static string RankSql(string score) =>
        $"((SELECT CAST(COALESCE(SUM(k.n), 0) AS BIGINT) FROM board_buckets k WHERE k.board = @b AND k.bucket > ({score} - @min) / @w)" +
        $" + (SELECT COUNT(*) FROM board_scores o WHERE o.board = @b AND o.score > {score} AND o.score < @min + (({score} - @min) / @w + 1) * @w) + 1)";

    private static (string, object?)[] BoardArgs(BoardDefinition b) => [("@b", b.Id), ("@min", b.MinScore), ("@w", b.BucketWidth)];

    private static BoardRow ReadRow(DbDataReader r) =>
        new(Convert.ToInt64(r.GetValue(4)), r.GetString(0), r.GetString(1), Convert.ToInt32(r.GetValue(2)), Convert.ToInt64(r.GetValue(3)));

    public async Task<long> RankOfAsync(BoardDefinition board, long score, CancellationToken ct = default) =>
        await ReadAsync(s => s.LongAsync("SELECT " + RankSql("@s"), ct, [.. BoardArgs(board), ("@s", score)]), ct) ?? 1;

    public Task<BoardView> GetBoardAsync(BoardDefinition board, string? playerId, int top, int around, CancellationToken ct = default) =>
        ReadAsync(async s =>
        {
            var args = BoardArgs(board);
            var topRows = top <= 0 ? [] : await s.ListAsync(
                "SELECT x.player, p.name, p.tag, x.score, " + RankSql("x.score") +
                " FROM (SELECT player, score FROM board_scores WHERE board = @b ORDER BY score DESC, player DESC LIMIT @top) x" +
                " JOIN players p ON p.id = x.player ORDER BY x.score DESC, x.player DESC",
                ReadRow, ct, [.. args, ("@top", top)]);
            long players = await s.LongAsync("SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM board_buckets WHERE board = @b", ct, args) ?? 0;
            if (playerId == null) return new BoardView(topRows, null, [], players);

            long? mine = await s.LongAsync("SELECT score FROM board_scores WHERE board = @b AND player = @p", ct, ("@b", board.Id), ("@p", playerId));
            if (mine == null) return new BoardView(topRows, null, [], players);
            var near = await s.ListAsync(
                "SELECT x.player, p.name, p.tag, x.score, " + RankSql("x.score") + " FROM (" +
                " SELECT * FROM (SELECT player, score FROM board_scores WHERE board = @b AND (score, player) > (@s, @p) ORDER BY score ASC, player ASC LIMIT @n) a" +
                " UNION ALL SELECT player, score FROM board_scores WHERE board = @b AND player = @p" +
                " UNION ALL SELECT * FROM (SELECT player, score FROM board_scores WHERE board = @b AND (score, player) < (@s, @p) ORDER BY score DESC, player DESC LIMIT @n) c" +
                ") x JOIN players p ON p.id = x.player ORDER BY x.score DESC, x.player DESC",
                ReadRow, ct, [.. args, ("@s", mine.Value), ("@p", playerId), ("@n", Math.Max(0, around))]);
            var me = near.FirstOrDefault(r => r.PlayerId == playerId);
            return new BoardView(topRows, me, near.Where(r => r.PlayerId != playerId).ToList(), players);
        }, ct);

    // ---- achievements

    private static async Task<bool> GrantAsync(StoreSession s, string playerId, string achievementId, long now, CancellationToken ct) =>
        await s.ExecuteAsync("INSERT INTO achievements (player, achievement, unlocked_at) VALUES (@p, @a, @t) ON CONFLICT (player, achievement) DO NOTHING", ct,
            ("@p", playerId), ("@a", achievementId), ("@t", now)) == 1;

    /// <summary>Grants inside a caller's transaction (with the duel result that earned it).</summary>
    public Task<bool> GrantAchievementAsync(StoreSession s, string playerId, string achievementId, CancellationToken ct) =>
        GrantAsync(s, playerId, achievementId, NowMs, ct);

    public Task<bool> GrantAchievementAsync(string playerId, string achievementId, CancellationToken ct = default) =>
        WriteAsync(s => GrantAsync(s, playerId, achievementId, NowMs, ct), ct);

    public async Task<IReadOnlyList<HeldAchievement>> GetAchievementsAsync(string playerId, CancellationToken ct = default) =>
        await ReadAsync(s => s.ListAsync("SELECT achievement, unlocked_at FROM achievements WHERE player = @p ORDER BY unlocked_at, achievement",
            r => new HeldAchievement(r.GetString(0), Time(Convert.ToInt64(r.GetValue(1)))), ct, ("@p", playerId)), ct);

    // ---- remote switches

    private static async Task<ConfigSnapshot> ReadConfigAsync(StoreSession s, CancellationToken ct)
    {
        var entries = await s.ListAsync("SELECT config_key, value, changed_at FROM remote_config ORDER BY config_key",
            r => new ConfigEntry(r.GetString(0), r.GetString(1), Time(Convert.ToInt64(r.GetValue(2)))), ct);
        long? changed = await s.LongAsync("SELECT changed_at FROM remote_config_changed WHERE id = 1", ct);
        return new ConfigSnapshot(entries, changed is { } c ? Time(c) : null);
    }

    public Task<ConfigSnapshot> GetConfigAsync(CancellationToken ct = default) => ReadAsync(s => ReadConfigAsync(s, ct), ct);

    public Task<ConfigSnapshot> SetConfigAsync(IReadOnlyDictionary<string, string?> changes, CancellationToken ct = default) =>
        WriteAsync(async s =>
        {
            long now = NowMs;
            foreach (var (key, value) in changes)
                if (value == null)
                    await s.ExecuteAsync("DELETE FROM remote_config WHERE config_key = @k", ct, ("@k", key));
                else
                    await s.ExecuteAsync("""
                        INSERT INTO remote_config (config_key, value, changed_at) VALUES (@k, @v, @t)
                        ON CONFLICT (config_key) DO UPDATE SET value = excluded.value, changed_at = excluded.changed_at
                        """, ct, ("@k", key), ("@v", value), ("@t", now));
            await s.ExecuteAsync("""
                INSERT INTO remote_config_changed (id, changed_at) VALUES (1, @t)
                ON CONFLICT (id) DO UPDATE SET changed_at = excluded.changed_at
                """, ct, ("@t", now));
            return await ReadConfigAsync(s, ct);
        }, ct);

    // ---- messages

    public async Task<PushMessage> AddMessageAsync(string text, CancellationToken ct = default)
    {
        long now = NowMs;
        long id = await WriteAsync(async s => await s.LongAsync("INSERT INTO push_messages (text, sent_at) VALUES (@x, @t) RETURNING id", ct, ("@x", text), ("@t", now)) ?? 0, ct);
        return new PushMessage(id, text, Time(now));
    }

    public async Task<IReadOnlyList<PushMessage>> GetMessagesAsync(long after, int max, CancellationToken ct = default) =>
        await ReadAsync(s => s.ListAsync("SELECT id, text, sent_at FROM push_messages WHERE id > @a ORDER BY id LIMIT @m",
            r => new PushMessage(Convert.ToInt64(r.GetValue(0)), r.GetString(1), Time(Convert.ToInt64(r.GetValue(2)))), ct, ("@a", after), ("@m", max)), ct);

    public async Task<long> LastMessageIdAsync(CancellationToken ct = default) =>
        await ReadAsync(s => s.LongAsync("SELECT MAX(id) FROM push_messages", ct), ct) ?? 0;

    public virtual ValueTask DisposeAsync()
    {
        _writer.Dispose();
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }
}
