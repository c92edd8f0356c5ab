using Npgsql;

namespace Archery.Server.Services;

public static class ServicesSettings
{
    /// <summary>Why a PostgreSQL connection string cannot be used, or null when it reads well (whether the database answers is found at start).</summary>
    public static string? CheckDatabase(string value)
    {
        if (string.IsNullOrWhiteSpace(value)) return "needs a connection string";
        try
        {
            var b = new NpgsqlConnectionStringBuilder(value);
            return string.IsNullOrEmpty(b.Host) ? "needs Host=... in the connection string" : null;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException)
        {
            // The message may quote the string, password and all, so only its shape is told.
            return "is not a PostgreSQL connection string (\"Host=...;Database=...;Username=...\")";
        }
    }
}
