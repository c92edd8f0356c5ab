namespace Archery.Server.Services.Store;

/// <summary>The few places SQLite and PostgreSQL write their SQL differently.</summary>
public sealed record SqlDialect(
    string Name,
    /// <summary>Column type of raw bytes.</summary>
    string Blob,
    /// <summary>Column definition of a growing integer key.</summary>
    string AutoId,
    /// <summary>Suffix of a select that locks the rows it reads until the transaction ends ("" where a write transaction already holds the whole file).</summary>
    string ForUpdate,
    /// <summary>Statement that keeps two nodes from migrating at once ("" where the write transaction already does).</summary>
    string MigrationLock,
    /// <summary>True where a transaction has the whole store to itself, so writes are better queued in process than fought over.</summary>
    bool SingleWriter,
    Func<Exception, bool> IsUniqueViolation)
{
    /// <summary>Fills a migration's "{blob}" and "{autoid}" holes.</summary>
    public string Render(string sql) => sql.Replace("{blob}", Blob).Replace("{autoid}", AutoId);
}
