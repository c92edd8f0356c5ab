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
    protected override DbTransaction? BeginRead(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: true);

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        // A commit reaches the log at once and the file at checkpoints: a crash of the program loses
        // nothing, a power cut at most the last moments.
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous = NORMAL";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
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
        // Closes this file's pooled connections (others' files keep theirs), so the file is let go.
        using (var c = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(c);
    }
}
