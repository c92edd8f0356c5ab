using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Archery.Server.Services.Store;

/// <summary>The store in one SQLite file (write-ahead log), for a server of one node.</summary>
public sealed class SqliteServicesStore : SqlServicesStore
{
    public const string FileName = "services.db";

    private static readonly SqlDialect SqliteDialect = new(
        Name: "sqlite", Blob: "BLOB", AutoId: "INTEGER PRIMARY KEY AUTOINCREMENT", ForUpdate: "", MigrationLock: "",
        SingleWriter: true,
        IsUniqueViolation: e => e is SqliteException { SqliteErrorCode: 19 });

    private readonly string _connectionString;

    static SqliteServicesStore()
    {
        // SQLite counts every allocation under one process-wide lock by default; with many connections
        // reading at once that lock is where the threads queue. Nothing here reads the counts. It can only
        // be switched before SQLite starts, so a process that opened a database earlier keeps the counts.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(SqliteConnection).TypeHandle);
        SQLitePCL.raw.sqlite3_config(SqliteConfigMemStatus, 0);
    }

    private const int SqliteConfigMemStatus = 9;

    public string Path { get; }

    public SqliteServicesStore(string path, TimeProvider? clock = null) : base(SqliteDialect, clock)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>The store in the file <see cref="FileName"/> of a data folder (made if absent).</summary>
    public static SqliteServicesStore InFolder(string dataDir, TimeProvider? clock = null)
    {
        Directory.CreateDirectory(dataDir);
        return new SqliteServicesStore(System.IO.Path.Combine(dataDir, FileName), clock);
    }

    // Each request holds a connection only for its statements; this many stay open for the next ones.
    protected override int KeepOpen => 64;

    // A read transaction takes the file's shared lock once for all its statements, and sees one moment of the board.
    protected override string? ReadBegin => "BEGIN DEFERRED";

    // The batch takes the file's write lock at once rather than at its first write.
    protected override string WriterBegin => "BEGIN IMMEDIATE";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        // A commit reaches the log at once and the file at checkpoints: a crash of the program loses
        // nothing, a power cut at most the last moments.
        // Checkpoints (copying the log into the file, with a flush to the disk) run on a thread of their
        // own, not in the commit of whichever write came after the log grew: there, with reads always
        // under way, every commit paid one.
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    private const int CheckpointEveryMs = 200;
    private readonly SemaphoreSlim _written = new(0, 1);
    private readonly ManualResetEventSlim _stopping = new();
    private Thread? _checkpointer;
    private readonly object _checkpointerGate = new();

    protected override void Committed()
    {
        if (_checkpointer == null)
            lock (_checkpointerGate)
                if (_checkpointer == null && !_stopping.IsSet)
                {
                    _checkpointer = new Thread(CheckpointLoop) { IsBackground = true, Name = "services checkpoint" };
                    _checkpointer.Start();
                }
        Wake();
    }

    /// <summary>Wakes the checkpoint thread (once, however many commits came meanwhile).</summary>
    private void Wake()
    {
        if (_written.CurrentCount == 0)
            try { _written.Release(); }
            catch (SemaphoreFullException) { }
    }

    /// <summary>
    /// After writes, at most every <see cref="CheckpointEveryMs"/>: copies what the log holds into the
    /// file beside the writer and the readers, waiting for neither (a passive checkpoint). What it cannot
    /// copy yet (a read still looking at it) waits for the next one.
    /// </summary>
    private void CheckpointLoop()
    {
        SqliteConnection? c = null;
        try
        {
            while (true)
            {
                _written.Wait();
                if (_stopping.Wait(CheckpointEveryMs)) return;
                try
                {
                    if (c == null)
                    {
                        c = new SqliteConnection(_connectionString);
                        c.Open();
                    }
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    cmd.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // The file is busy or away: the log keeps every write, and the next round tries again.
                    c?.Dispose();
                    c = null;
                }
            }
        }
        finally
        {
            c?.Dispose();
        }
    }

    public override async Task MigrateAsync(CancellationToken ct = default)
    {
        await using (var c = await OpenAsync(ct))
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode = WAL";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await base.MigrateAsync(ct);
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        _stopping.Set();
        Wake();
        _checkpointer?.Join();
        _stopping.Dispose();
        _written.Dispose();
        // Closes this file's pooled connections (others' files keep theirs), so the file is let go.
        using (var c = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(c);
    }
}
