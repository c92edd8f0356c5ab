using System.Diagnostics;
using Npgsql;

namespace Archery.Server.Tests.Services;

/// <summary>
/// A throwaway PostgreSQL for the test run: a cluster in a temporary folder on a free port, run as
/// the "postgres" user (PostgreSQL refuses root), stopped and removed at the end.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private static readonly string? Bin;
    /// <summary>Why there is no PostgreSQL to test against, or null when there is.</summary>
    public static readonly string? Missing = Find(out Bin);

    private readonly string? _dir;
    private readonly int _port;
    private readonly string? _failure;

    public PostgresCluster()
    {
        if (Missing != null) return;
        _dir = Directory.CreateTempSubdirectory("archery-pg-").FullName;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_dir, (UnixFileMode)0x1FF);
        _port = Ports.FreeTcp();
        var (code, output) = Run(Path.Combine(Bin!, "initdb") + " -D " + _dir + "/pg -A trust -U postgres -E UTF8 --no-sync");
        if (code == 0)
            (code, output) = Run(Path.Combine(Bin!, "pg_ctl") + " -D " + _dir + "/pg -o \"-p " + _port + " -k " + _dir +
                                 " -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200\" -l " + _dir + "/pg.log -w -t 60 start");
        if (code != 0) _failure = "PostgreSQL did not start: " + output;
    }

    /// <summary>A new empty database of its own for one test; its connection string.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        if (_failure != null) throw new InvalidOperationException(_failure);
        string name = "t" + Guid.NewGuid().ToString("N");
        var admin = "Host=127.0.0.1;Port=" + _port + ";Username=postgres;Database=postgres;Pooling=false";
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE DATABASE " + name;
            await cmd.ExecuteNonQueryAsync();
        }
        return "Host=127.0.0.1;Port=" + _port + ";Username=postgres;Database=" + name;
    }

    public void Dispose()
    {
        if (_dir == null) return;
        Run(Path.Combine(Bin!, "pg_ctl") + " -D " + _dir + "/pg -m immediate -w stop");
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>Runs a command line as the postgres user (when the tests run as root) or as ourselves.</summary>
    private static (int Code, string Output) Run(string commandLine)
    {
        var psi = IsRoot ? new ProcessStartInfo("su", ["postgres", "-c", commandLine]) : new ProcessStartInfo("sh", ["-c", commandLine]);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.WorkingDirectory = "/tmp";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string o = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); return (-1, "timed out: " + commandLine); }
        return (p.ExitCode, o + err.Result);
    }

    private static string? Find(out string? bin)
    {
        bin = null;
        try
        {
            var psi = new ProcessStartInfo("pg_config", ["--bindir"]) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            bin = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception) { return "PostgreSQL is not installed here (no pg_config on the PATH)"; }
        if (string.IsNullOrEmpty(bin) || !File.Exists(Path.Combine(bin, "initdb")) || !File.Exists(Path.Combine(bin, "pg_ctl")))
            return "PostgreSQL's server programs (initdb, pg_ctl) are not in " + bin;
        if (IsRoot && !File.Exists("/etc/passwd") || IsRoot && !File.ReadAllText("/etc/passwd").Contains("\npostgres:") && !File.ReadAllText("/etc/passwd").StartsWith("postgres:"))
            return "there is no postgres user to run PostgreSQL as (it refuses root)";
        return null;
    }
}

[CollectionDefinition("postgres")]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>;

/// <summary>A fact that needs PostgreSQL's programs; skipped with the reason where they are missing.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.Missing is { } why) Skip = why;
    }
}
