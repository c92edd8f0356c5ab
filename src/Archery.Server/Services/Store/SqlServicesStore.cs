using System.Data.Common;
using System.Security.Cryptography;

namespace Archery.Server.Services.Store;

/// <summary>
/// The services store over SQL that SQLite and PostgreSQL both speak; the subclasses open connections
/// and name their dialect. More tables join through <see cref="StoreMigrations"/>, and more operations
/// through <see cref="WriteAsync{T}"/> and <see cref="ReadAsync{T}"/>, which hand out a
/// <see cref="StoreSession"/> on one connection.
/// </summary>
public abstract partial class SqlServicesStore : IServicesStore
{
    protected readonly TimeProvider Clock;

    protected SqlServicesStore(SqlDialect dialect, TimeProvider? clock)
    {
        Dialect = dialect;
        Clock = clock ?? TimeProvider.System;
    }

    public SqlDialect Dialect { get; }
    public string Kind => Dialect.Name;

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Connections kept open between uses, with their prepared statements; 0 leaves it to the driver's pool.</summary>
    protected virtual int KeepOpen => 0;

    private readonly System.Collections.Concurrent.ConcurrentBag<StoreConnection> _idle = new();
    private int _idleCount;

    private async ValueTask<StoreConnection> RentAsync(CancellationToken ct)
    {
        if (_idle.TryTake(out var kept))
        {
            Interlocked.Decrement(ref _idleCount);
            return kept;
        }
        return new StoreConnection(await OpenAsync(ct), KeepOpen > 0);
    }

    /// <summary>Keeps a connection that did its work for the next use; one that failed is closed.</summary>
    private async ValueTask ReturnAsync(StoreConnection c, bool done)
    {
        if (done && KeepOpen > 0 && c.Connection.State == System.Data.ConnectionState.Open)
        {
            if (Interlocked.Increment(ref _idleCount) <= KeepOpen)
            {
                _idle.Add(c);
                return;
            }
            Interlocked.Decrement(ref _idleCount);
        }
        await c.DisposeAsync();
    }

    protected long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();
    protected static DateTimeOffset Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    /// <summary>
    /// Runs <paramref name="work"/> in a transaction: all of it is stored, or (on an exception) none of
    /// it. Where the store has one writer (SQLite), writes queue for one writing loop that commits what
    /// has gathered in one transaction, each piece in a savepoint of its own, so a piece that fails
    /// undoes only itself and many small writes cost one commit. <paramref name="work"/> must not
    /// itself call <see cref="WriteAsync{T}"/>.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct = default)
    {
        if (Dialect.SingleWriter)
        {
            var job = new WriteJob<T>(work, ct);
            EnsureWriter();
            if (!_writes.Writer.TryWrite(job)) throw new ObjectDisposedException(GetType().Name);
            return await job.Result.Task;
        }
        var conn = await RentAsync(ct);
        bool done = false;
        try
        {
            T result;
            await using (var tx = await conn.Connection.BeginTransactionAsync(ct))
            {
                result = await work(new StoreSession(conn, tx, Dialect));
                await tx.CommitAsync(ct);
            }
            done = true;
            return result;
        }
        finally
        {
            await ReturnAsync(conn, done);
        }
    }

    private const int MaxBatch = 128;
    private readonly System.Threading.Channels.Channel<WriteJob> _writes =
        System.Threading.Channels.Channel.CreateUnbounded<WriteJob>(new() { SingleReader = true });
    private Task? _writer;
    private readonly object _writerGate = new();

    private void EnsureWriter()
    {
        if (_writer != null) return;
        lock (_writerGate) _writer ??= Task.Run(WriteLoopAsync);
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<WriteJob>(MaxBatch);
        while (await _writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _writes.Reader.TryRead(out var j)) batch.Add(j);
            StoreConnection? conn = null;
            bool committed = false;
            try
            {
                conn = await RentAsync(CancellationToken.None);
                // The loop's own statements, kept prepared on the connection: no transaction object, and
                // nothing made afresh for each batch or piece.
                await conn.ControlAsync(WriterBegin);
                var session = new StoreSession(conn, null, Dialect);
                foreach (var job in batch)
                {
                    if (job.Cancelled) continue;
                    await conn.ControlAsync("SAVEPOINT piece");
                    try
                    {
                        await job.RunAsync(session);
                        await conn.ControlAsync("RELEASE SAVEPOINT piece");
                    }
                    catch (Exception e)
                    {
                        await conn.ControlAsync("ROLLBACK TO SAVEPOINT piece");
                        await conn.ControlAsync("RELEASE SAVEPOINT piece");
                        job.Failed = e;
                    }
                }
                await conn.ControlAsync("COMMIT");
                committed = true;
                Committed();
            }
            catch (Exception e)
            {
                // The commit itself failed (or the file could not be opened): none of the batch is stored
                // (the connection is closed below, which ends its transaction).
                foreach (var job in batch) job.Failed ??= e;
            }
            finally
            {
                if (conn != null) await ReturnAsync(conn, committed);
            }
            foreach (var job in batch) job.Complete();
        }
    }

    private abstract class WriteJob
    {
        public Exception? Failed;
        public abstract bool Cancelled { get; }
        public abstract Task RunAsync(StoreSession s);
        public abstract void Complete();
    }

    private sealed class WriteJob<T>(Func<StoreSession, Task<T>> work, CancellationToken ct) : WriteJob
    {
        private T? _value;
        private bool _ran;
        public readonly TaskCompletionSource<T> Result = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public override bool Cancelled => ct.IsCancellationRequested;

        public override async Task RunAsync(StoreSession s)
        {
            _ran = true;
            _value = await work(s);
        }

        public override void Complete()
        {
            if (Failed != null) Result.TrySetException(Failed);
            else if (!_ran) Result.TrySetCanceled(ct);
            else Result.TrySetResult(_value!);
        }
    }

    /// <summary>Called after the single writer committed a batch.</summary>
    protected virtual void Committed() { }

    /// <summary>How the single writer's batch begins (where <see cref="SqlDialect.SingleWriter"/>).</summary>
    protected virtual string WriterBegin => "BEGIN";

    /// <summary>The statement that opens a transaction that only reads, where one read transaction for several statements is cheaper than one each (it ends with COMMIT); null to run them each on its own.</summary>
    protected virtual string? ReadBegin => null;

    /// <summary>Runs <paramref name="work"/> on a connection that only reads (on SQLite all of it sees one moment; on PostgreSQL each statement sees the committed state).</summary>
    public async Task<T> ReadAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct = default)
    {
        var conn = await RentAsync(ct);
        bool done = false;
        try
        {
            // A read that fails leaves its transaction open; the connection is closed then, which ends it.
            if (ReadBegin is { } begin) await conn.ControlAsync(begin);
            T result = await work(new StoreSession(conn, null, Dialect));
            if (ReadBegin != null) await conn.ControlAsync("COMMIT");
            done = true;
            return result;
        }
        finally
        {
            await ReturnAsync(conn, done);
        }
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
                // Nodes starting together take turns, so only one rebuilds a board's counts.
                if (Dialect.MigrationLock != "") await s.ExecuteAsync(Dialect.MigrationLock, ct);
                var rows = await s.ListAsync("SELECT min_score, bucket_width, block_size FROM boards WHERE board = @b" + Dialect.ForUpdate,
                    r => (Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2))), ct, ("@b", b.Id));
                if (rows.Count == 1 && rows[0] == (b.MinScore, b.BucketWidth, b.BlockSize)) return 0;
                var args = new (string, object?)[] { ("@b", b.Id), ("@min", b.MinScore), ("@w", b.BucketWidth), ("@k", b.BlockSize) };
                await s.ExecuteAsync("DELETE FROM board_buckets WHERE board = @b", ct, args);
                await s.ExecuteAsync("DELETE FROM board_blocks WHERE board = @b", ct, args);
                const string bucket = "(CASE WHEN score < @min THEN 0 ELSE (score - @min) / @w END)";
                await s.ExecuteAsync("INSERT INTO board_buckets (board, bucket, n) SELECT board, " + bucket + ", COUNT(*) FROM board_scores WHERE board = @b GROUP BY board, " + bucket, ct, args);
                await s.ExecuteAsync("INSERT INTO board_blocks (board, block, n) SELECT board, bucket / @k, SUM(n) FROM board_buckets WHERE board = @b GROUP BY board, bucket / @k", ct, args);
                await s.ExecuteAsync("""
                    INSERT INTO boards (board, min_score, bucket_width, block_size) VALUES (@b, @min, @w, @k)
                    ON CONFLICT (board) DO UPDATE SET min_score = excluded.min_score, bucket_width = excluded.bucket_width, block_size = excluded.block_size
                    """, ct, args);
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

    public async Task<ScoreOutcome> ReportScoreAsync(string playerId, BoardDefinition board, long score, CancellationToken ct = default)
    {
        // Most reports do not beat the player's best: a plain read answers those, and no write waits.
        // A kept best only rises, so one read at or above the score is the answer the write would give.
        if (board.KeepBest &&
            await ReadAsync(s => s.LongAsync("SELECT score FROM board_scores WHERE board = @b AND player = @p", ct, ("@b", board.Id), ("@p", playerId)), ct) is { } kept &&
            kept >= score)
            return new ScoreOutcome(kept, false, []);
        return await WriteAsync(s => PutScoreAsync(s, playerId, board, score, ct), ct);
    }

    /// <summary>
    /// The body of a score report inside a caller's transaction, so other writes (a duel result with its
    /// new ratings) can move a board in the same transaction as their own rows.
    /// </summary>
    public async Task<ScoreOutcome> PutScoreAsync(StoreSession s, string playerId, BoardDefinition board, long score, CancellationToken ct)
    {
        long now = NowMs;
        (string, object?) b = ("@b", board.Id), p = ("@p", playerId);
        string lockRow = "SELECT score FROM board_scores WHERE board = @b AND player = @p" + Dialect.ForUpdate;
        // The player's row first (locked until the transaction ends where the store locks rows), then
        // the counts, so everything after this depends on a score nobody else can change meanwhile.
        long? old = await s.LongAsync(lockRow, ct, b, p);
        if (old == null &&
            await s.ExecuteAsync("INSERT INTO board_scores (board, player, score, updated_at) VALUES (@b, @p, @s, @t) ON CONFLICT (board, player) DO NOTHING", ct,
                b, p, ("@s", score), ("@t", now)) == 0)
            // Another report of this player put the row in first; it is locked and read now.
            old = await s.LongAsync(lockRow, ct, b, p);
        if (old is { } o && (o == score || (board.KeepBest && o > score)))
            return new ScoreOutcome(o, false, []);

        var statements = new List<(string, (string, object?)[])>(4);
        if (old != null)
            statements.Add(("UPDATE board_scores SET score = @s, updated_at = @t WHERE board = @b AND player = @p", [b, p, ("@s", score), ("@t", now)]));
        AddBucketMove(statements, board, old, score);
        var steps = Achievements.ForBest(board.Id, score).ToList();
        if (steps.Count > 0) statements.Add(GrantSql(playerId, steps.Select(a => a.Id).ToList(), now));
        // On PostgreSQL these go in one trip; the achievements statement names the ones that are new.
        var fresh = (await s.RunAllAsync(statements, r => r.GetString(0), ct)).ToHashSet(StringComparer.Ordinal);
        var granted = steps.Where(a => fresh.Contains(a.Id)).Select(a => new HeldAchievement(a.Id, Time(now))).ToList();
        return new ScoreOutcome(score, true, granted);
    }

    /// <summary>One statement granting several achievements; it returns the ids of those the player did not hold yet.</summary>
    private static (string, (string, object?)[]) GrantSql(string playerId, IReadOnlyList<string> ids, long now)
    {
        var sql = new System.Text.StringBuilder("INSERT INTO achievements (player, achievement, unlocked_at) VALUES ");
        var args = new (string, object?)[ids.Count + 2];
        args[0] = ("@p", playerId);
        args[1] = ("@t", now);
        for (int i = 0; i < ids.Count; i++)
        {
            sql.Append(i == 0 ? "" : ", ").Append("(@p, @a").Append(i).Append(", @t)");
            args[i + 2] = ("@a" + i, ids[i]);
        }
        sql.Append(" ON CONFLICT (player, achievement) DO NOTHING RETURNING achievement");
        return (sql.ToString(), args);
    }

    /// <summary>
    /// Moves one player from the bucket of <paramref name="from"/> (none for a new row) to that of
    /// <paramref name="to"/>, and their blocks likewise: a statement for the blocks and one for the
    /// buckets, each listing its rows from the lowest. Rows are changed in that one order (blocks,
    /// then buckets, each from the lowest) so two writers never wait on each other in a circle.
    /// </summary>
    private static void AddBucketMove(List<(string, (string, object?)[])> statements, BoardDefinition board, long? from, long to)
    {
        long? a = from is { } f ? board.BucketOf(f) : null;
        long b = board.BucketOf(to);
        if (a == b) return;
        var blocks = new List<(long Key, long Delta)> { (b / board.BlockSize, 1) };
        var buckets = new List<(long Key, long Delta)> { (b, 1) };
        if (a is { } av)
        {
            buckets.Add((av, -1));
            if (av / board.BlockSize != b / board.BlockSize) blocks.Add((av / board.BlockSize, -1));
            else blocks.Clear();
        }
        if (blocks.Count > 0) statements.Add(CountsSql("board_blocks", "block", board.Id, blocks));
        statements.Add(CountsSql("board_buckets", "bucket", board.Id, buckets));
    }

    private static (string, (string, object?)[]) CountsSql(string table, string column, string boardId, List<(long Key, long Delta)> rows)
    {
        rows.Sort((x, y) => x.Key.CompareTo(y.Key));
        var sql = new System.Text.StringBuilder("INSERT INTO ").Append(table).Append(" (board, ").Append(column).Append(", n) VALUES ");
        var args = new (string, object?)[1 + rows.Count * 2];
        args[0] = ("@b", boardId);
        for (int i = 0; i < rows.Count; i++)
        {
            sql.Append(i == 0 ? "" : ", ").Append("(@b, @k").Append(i).Append(", @d").Append(i).Append(')');
            args[1 + i * 2] = ("@k" + i, rows[i].Key);
            args[2 + i * 2] = ("@d" + i, rows[i].Delta);
        }
        sql.Append(" ON CONFLICT (board, ").Append(column).Append(") DO UPDATE SET n = ").Append(table).Append(".n + excluded.n");
        return (sql.ToString(), args);
    }

    /// <summary>
    /// SQL for the rank of the score in parameter @s{i}: the players in the blocks above its block, in
    /// the buckets above its bucket within that block, above it in its own bucket (none when a bucket
    /// is one point wide), plus one.
    /// </summary>
    private static string RankSql(BoardDefinition board, int i) =>
        $"(SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM board_blocks WHERE board = @b AND block > @blk{i})" +
        $" + (SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM board_buckets WHERE board = @b AND bucket > @bk{i} AND bucket < @bkEnd{i})" +
        (board.BucketWidth > 1 ? $" + (SELECT COUNT(*) FROM board_scores WHERE board = @b AND score > @s{i} AND score < @sEnd{i})" : "") +
        " + 1";

    private static void AddRankArgs(List<(string, object?)> args, BoardDefinition board, int i, long score)
    {
        long bucket = board.BucketOf(score), block = bucket / board.BlockSize;
        args.Add(("@blk" + i, block));
        args.Add(("@bk" + i, bucket));
        args.Add(("@bkEnd" + i, (block + 1) * board.BlockSize));
        if (board.BucketWidth > 1)
        {
            args.Add(("@s" + i, score));
            args.Add(("@sEnd" + i, board.BucketEnd(score)));
        }
    }

    /// <summary>The ranks of a few scores, in one statement.</summary>
    private static async Task<Dictionary<long, long>> RanksAsync(StoreSession s, BoardDefinition board, IEnumerable<long> scores, CancellationToken ct)
    {
        var distinct = scores.Distinct().ToList();
        var ranks = new Dictionary<long, long>();
        if (distinct.Count == 0) return ranks;
        var args = new List<(string, object?)> { ("@b", board.Id) };
        var sql = new System.Text.StringBuilder();
        for (int i = 0; i < distinct.Count; i++)
        {
            if (i > 0) sql.Append(" UNION ALL ");
            sql.Append("SELECT ").Append(i).Append(", ").Append(RankSql(board, i));
            AddRankArgs(args, board, i, distinct[i]);
        }
        foreach (var (i, rank) in await s.ListAsync(sql.ToString(), r => (Convert.ToInt32(r.GetValue(0)), Convert.ToInt64(r.GetValue(1))), ct, [.. args]))
            ranks[distinct[i]] = rank;
        return ranks;
    }

    public Task<long> RankOfAsync(BoardDefinition board, long score, CancellationToken ct = default) =>
        ReadAsync(async s => (await RanksAsync(s, board, [score], ct))[score], ct);

    private static (string Player, string Name, int Tag, long Score) ReadEntry(DbDataReader r) =>
        (r.GetString(0), r.GetString(1), Convert.ToInt32(r.GetValue(2)), Convert.ToInt64(r.GetValue(3)));

    private static (int Part, string Player, string Name, int Tag, long Score) ReadPart(DbDataReader r) =>
        (Convert.ToInt32(r.GetValue(0)), r.GetString(1), r.GetString(2), Convert.ToInt32(r.GetValue(3)), Convert.ToInt64(r.GetValue(4)));

    /// <summary>
    /// A row count written into the statement: a whole number, never text from outside. A planner that
    /// sees the count plans the read once for good; with the count as a value PostgreSQL either plans
    /// it afresh at every read or, planning it once, expects a tenth of the board and joins every player.
    /// </summary>
    private static string Limit(int rows) => rows.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The rows of a board read, in one statement (one trip to a database server, and one moment of the
    /// board): part 0 the top rows, 1 the count of players, 2 the player's own row, 3 the rows just above
    /// it and 4 those just below. The parts come back in any order; the caller sorts them.
    /// </summary>
    private static string BoardPartsSql(int top, bool around, int span)
    {
        const string named = " x JOIN players p ON p.id = x.player";
        var parts = new List<string>();
        if (top > 0)
            parts.Add("SELECT 0, x.player, p.name, p.tag, x.score FROM (SELECT player, score FROM board_scores WHERE board = @b ORDER BY score DESC, player DESC LIMIT " + Limit(top) + ")" + named);
        parts.Add("SELECT 1, '', '', 0, CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM board_blocks WHERE board = @b");
        if (around)
        {
            parts.Add("SELECT 2, x.player, p.name, p.tag, x.score FROM (SELECT player, score FROM board_scores WHERE board = @b AND player = @p)" + named);
            if (span > 0)
            {
                const string mine = "((SELECT score FROM board_scores WHERE board = @b AND player = @p), @p)";
                parts.Add("SELECT 3, x.player, p.name, p.tag, x.score FROM (SELECT player, score FROM board_scores WHERE board = @b AND (score, player) > " + mine +
                          " ORDER BY score ASC, player ASC LIMIT " + Limit(span) + ")" + named);
                parts.Add("SELECT 4, x.player, p.name, p.tag, x.score FROM (SELECT player, score FROM board_scores WHERE board = @b AND (score, player) < " + mine +
                          " ORDER BY score DESC, player DESC LIMIT " + Limit(span) + ")" + named);
            }
        }
        return string.Join(" UNION ALL ", parts);
    }

    public Task<BoardView> GetBoardAsync(BoardDefinition board, string? playerId, int top, int around, CancellationToken ct = default) =>
        ReadAsync(async s =>
        {
            var args = new List<(string, object?)> { ("@b", board.Id) };
            if (playerId != null) args.Add(("@p", playerId));
            var found = await s.ListAsync(BoardPartsSql(top, playerId != null, around), ReadPart, ct, [.. args]);
            // The board's order: score, then id (ids are lowercase hexadecimal of one length, so every collation agrees), both from the top.
            var ordered = found.OrderBy(e => e.Part == 3 ? 2 : e.Part == 2 ? 3 : e.Part)
                .ThenByDescending(e => e.Score).ThenByDescending(e => e.Player, StringComparer.Ordinal).ToList();
            static (string Player, string Name, int Tag, long Score) Entry((int Part, string Player, string Name, int Tag, long Score) e) => (e.Player, e.Name, e.Tag, e.Score);

            var topRows = new List<BoardRow>();
            var entries = ordered.Where(e => e.Part == 0).Select(Entry).ToList();
            // These are the board's first rows, so everyone above a row is listed before it: its rank is
            // the place of the first row with its score.
            for (int i = 0; i < entries.Count; i++)
            {
                long rank = i > 0 && entries[i].Score == entries[i - 1].Score ? topRows[i - 1].Rank : i + 1;
                topRows.Add(new BoardRow(rank, entries[i].Player, entries[i].Name, entries[i].Tag, entries[i].Score));
            }
            long players = ordered.Where(e => e.Part == 1).Select(e => e.Score).FirstOrDefault();
            if (playerId == null || !ordered.Any(e => e.Part == 2)) return new BoardView(topRows, null, [], players);

            // The rows just above, the player's, and just below, in the board's order.
            var near = ordered.Where(e => e.Part is 2 or 3 or 4).Select(Entry).ToList();
            var rows = new List<BoardRow>(near.Count);
            // The rows are one unbroken run of the board. The first two scores' ranks come from the counts;
            // every later score's group lies wholly inside the run (a player above it and below the first
            // score would be in the run too), so each next rank is the one before plus that group's rows.
            var groups = near.Select(e => e.Score).Distinct().ToList();
            var ranks = await RanksAsync(s, board, groups.Take(2), ct);
            for (int g = 2; g < groups.Count; g++)
                ranks[groups[g]] = ranks[groups[g - 1]] + near.Count(e => e.Score == groups[g - 1]);
            foreach (var e in near) rows.Add(new BoardRow(ranks[e.Score], e.Player, e.Name, e.Tag, e.Score));
            var me = rows.FirstOrDefault(r => r.PlayerId == playerId);
            return new BoardView(topRows, me, rows.Where(r => r.PlayerId != playerId).ToList(), players);
        }, ct);

    /// <summary>
    /// Puts <paramref name="count"/> made-up players with the given scores on a board in a few large
    /// transactions, then counts its ranges afresh: a bench's way to a board of a million players.
    /// Their tokens are random and never shown, so nobody can sign in as them.
    /// </summary>
    public async Task SeedBoardAsync(BoardDefinition board, int count, Func<int, long> scoreOf, CancellationToken ct = default)
    {
        const int rowsPerStatement = 400, statementsPerTransaction = 50;
        long now = NowMs;
        for (int start = 0; start < count; start += rowsPerStatement * statementsPerTransaction)
        {
            int first = start;
            await WriteAsync(async s =>
            {
                for (int from = first; from < Math.Min(count, first + rowsPerStatement * statementsPerTransaction); from += rowsPerStatement)
                {
                    int to = Math.Min(count, from + rowsPerStatement);
                    var players = new System.Text.StringBuilder("INSERT INTO players (id, name, tag, token_hash, created_at) VALUES ");
                    var scores = new System.Text.StringBuilder("INSERT INTO board_scores (board, player, score, updated_at) VALUES ");
                    var pa = new List<(string, object?)> { ("@t", now) };
                    var sa = new List<(string, object?)> { ("@t", now), ("@b", board.Id) };
                    for (int i = from; i < to; i++)
                    {
                        int k = i - from;
                        string sep = k == 0 ? "" : ", ";
                        players.Append(sep).Append("(@i").Append(k).Append(", 'Bench', @g").Append(k).Append(", @h").Append(k).Append(", @t)");
                        scores.Append(sep).Append("(@b, @i").Append(k).Append(", @s").Append(k).Append(", @t)");
                        string id = NewPlayerId();
                        pa.Add(("@i" + k, id));
                        pa.Add(("@g" + k, 1_000_000 + i));
                        pa.Add(("@h" + k, RandomNumberGenerator.GetBytes(32)));
                        sa.Add(("@i" + k, id));
                        sa.Add(("@s" + k, scoreOf(i)));
                    }
                    await s.ExecuteAsync(players.ToString(), ct, [.. pa]);
                    await s.ExecuteAsync(scores.ToString(), ct, [.. sa]);
                }
                return 0;
            }, ct);
        }
        await WriteAsync(s => s.ExecuteAsync("DELETE FROM boards WHERE board = @b", ct, ("@b", board.Id)), ct);
        await PrepareBoardsAsync([board], ct);
    }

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

    public virtual async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        if (_writer != null) await _writer;
        while (_idle.TryTake(out var c)) await c.DisposeAsync();
        GC.SuppressFinalize(this);
    }
}
