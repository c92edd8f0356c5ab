using System.Data.Common;

namespace Archery.Server.Services.Store;

/// <summary>
/// One open connection of a store, inside a transaction for writes. Every statement goes through
/// here with its values as parameters; no value from outside is ever written into SQL text (a board
/// read writes in only its row counts, whole numbers).
/// </summary>
public sealed class StoreSession
{
    private readonly StoreConnection _connection;

    public DbConnection Connection => _connection.Connection;
    public DbTransaction? Transaction { get; }
    public SqlDialect Dialect { get; }

    internal StoreSession(StoreConnection connection, DbTransaction? transaction, SqlDialect dialect)
    {
        _connection = connection;
        Transaction = transaction;
        Dialect = dialect;
    }

    /// <summary>A new command of the caller's own (to dispose) with the values bound as parameters.</summary>
    public DbCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        Bind(cmd, args);
        return cmd;
    }

    private void Bind(DbCommand cmd, (string Name, object? Value)[] args)
    {
        cmd.Transaction = Transaction;
        cmd.Parameters.Clear();
        AddValues(cmd.Parameters, cmd.CreateParameter, args);
    }

    private static void AddValues(DbParameterCollection parameters, Func<DbParameter> create, (string Name, object? Value)[] args)
    {
        foreach (var (name, value) in args)
        {
            var p = create();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            parameters.Add(p);
        }
    }

    /// <summary>A command for one statement, kept with its prepared statement where the connection keeps them.</summary>
    private (DbCommand Command, bool Kept) Rent(string sql, (string, object?)[] args)
    {
        var cmd = _connection.Kept(sql);
        if (cmd == null) return (Command(sql, args), false);
        Bind(cmd, args);
        return (cmd, true);
    }

    public async Task<int> ExecuteAsync(string sql, CancellationToken ct, params (string, object?)[] args)
    {
        var (cmd, kept) = Rent(sql, args);
        try { return await cmd.ExecuteNonQueryAsync(ct); }
        finally { if (!kept) await cmd.DisposeAsync(); }
    }

    /// <summary>The first column of the first row, or null when there is no row or it is NULL.</summary>
    public async Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string, object?)[] args)
    {
        var (cmd, kept) = Rent(sql, args);
        try
        {
            var v = await cmd.ExecuteScalarAsync(ct);
            return v is DBNull ? null : v;
        }
        finally { if (!kept) await cmd.DisposeAsync(); }
    }

    public async Task<long?> LongAsync(string sql, CancellationToken ct, params (string, object?)[] args) =>
        await ScalarAsync(sql, ct, args) is { } v ? Convert.ToInt64(v) : null;

    /// <summary>
    /// Runs <paramref name="statements"/> in order and reads every row they return with
    /// <paramref name="read"/>: in one trip where the driver sends several statements at once
    /// (PostgreSQL), else one after another. The first that fails stops the rest and throws.
    /// </summary>
    public async Task<List<T>> RunAllAsync<T>(IReadOnlyList<(string Sql, (string, object?)[] Args)> statements, Func<DbDataReader, T> read, CancellationToken ct)
    {
        var list = new List<T>();
        if (statements.Count == 0) return list;
        if (statements.Count == 1 || !Connection.CanCreateBatch)
        {
            foreach (var (sql, args) in statements) await ReadIntoAsync(list, sql, read, ct, args);
            return list;
        }
        await using var batch = Connection.CreateBatch();
        batch.Transaction = Transaction;
        foreach (var (sql, args) in statements)
        {
            var c = batch.CreateBatchCommand();
            c.CommandText = sql;
            AddValues(c.Parameters, c.CreateParameter, args);
            batch.BatchCommands.Add(c);
        }
        await using (var r = await batch.ExecuteReaderAsync(ct))
        {
            do
            {
                while (await r.ReadAsync(ct)) list.Add(read(r));
            } while (await r.NextResultAsync(ct));
        }
        return list;
    }

    /// <summary>Reads every row with <paramref name="read"/>.</summary>
    public async Task<List<T>> ListAsync<T>(string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] args)
    {
        var list = new List<T>();
        await ReadIntoAsync(list, sql, read, ct, args);
        return list;
    }

    private async Task ReadIntoAsync<T>(List<T> list, string sql, Func<DbDataReader, T> read, CancellationToken ct, (string, object?)[] args)
    {
        var (cmd, kept) = Rent(sql, args);
        try
        {
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) list.Add(read(r));
        }
        finally { if (!kept) await cmd.DisposeAsync(); }
    }
}

/// <summary>An open connection of a store and, where the store keeps connections open, its prepared commands.</summary>
internal sealed class StoreConnection(DbConnection connection, bool keepCommands) : IAsyncDisposable
{
    private const int MaxKept = 64;
    private readonly Dictionary<string, DbCommand>? _commands = keepCommands ? new(StringComparer.Ordinal) : null;

    public DbConnection Connection { get; } = connection;

    public DbCommand? Kept(string sql)
    {
        if (_commands == null) return null;
        if (_commands.TryGetValue(sql, out var cmd)) return cmd;
        if (_commands.Count >= MaxKept) return null;
        cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        _commands[sql] = cmd;
        return cmd;
    }

    /// <summary>Runs a statement without values outside any <see cref="DbTransaction"/> object (the store's own BEGIN and COMMIT), kept prepared where the connection keeps commands.</summary>
    public async Task ControlAsync(string sql)
    {
        if (Kept(sql) is { } kept) { await kept.ExecuteNonQueryAsync(); return; }
        await using var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (_commands != null)
            foreach (var c in _commands.Values) await c.DisposeAsync();
        await Connection.DisposeAsync();
    }
}
