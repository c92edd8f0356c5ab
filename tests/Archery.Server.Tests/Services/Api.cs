/*
 * Shared helpers for the tests of the services: an HTTP client, a text dump of a store, ready-made
 * options and a temporary folder. The short calls of Api go through SendAsync, which turns a
 * response into an Answer that stays usable after the response is disposed. A test can take a
 * StoreDump before and after a request and compare the two texts to see whether anything was
 * written.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Archery.Server.Services;
using Archery.Server.Services.Store;

namespace Archery.Server.Tests.Services;

/// <summary>A client of the services over real HTTP, as a game or an operator would call them.</summary>
public sealed class Api : IDisposable
{
    public readonly HttpClient Http;

    public Api(Uri baseAddress) => Http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };

    public sealed record Answer(HttpStatusCode Status, JsonElement Body, string? ContentType)
    {
        /// <summary>
        /// The "detail" text of an error body, or an empty string when the body is missing, is not
        /// an object or has no such field, so a test can compare it without checking first.
        /// </summary>
        public string Problem => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("detail", out var d) ? d.GetString() ?? "" : "";
        public override string ToString() => (int)Status + " " + Body;
    }

    public async Task<Answer> SendAsync(HttpMethod method, string path, string? json = null, string? token = null, string contentType = "application/json")
    {
        using var req = new HttpRequestMessage(method, path);
        if (json != null) req.Content = new StringContent(json, Encoding.UTF8, contentType);
        // Added without validation so that a malformed token reaches the server as it is instead
        // of throwing here.
        if (token != null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = await Http.SendAsync(req);
        string text = await res.Content.ReadAsStringAsync();
        // Clone makes the element independent of its JsonDocument. An empty body gives a default
        // element of kind Undefined, which Problem copes with.
        var body = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return new Answer(res.StatusCode, body, res.Content.Headers.ContentType?.MediaType);
    }

    public Task<Answer> Get(string path, string? token = null) => SendAsync(HttpMethod.Get, path, null, token);
    public Task<Answer> Post(string path, string json, string? token = null) => SendAsync(HttpMethod.Post, path, json, token);
    public Task<Answer> Put(string path, string json, string? token = null) => SendAsync(HttpMethod.Put, path, json, token);

    public sealed record Player(string Id, string Token, string Name, int Tag);

    public async Task<Player> NewPlayer(string name)
    {
        var a = await Post("/v1/players", JsonSerializer.Serialize(new { name }));
        // A failure shows the status and body, which tells more than a missing "id" further down
        // would.
        Assert.True(a.Status == HttpStatusCode.Created, a.ToString());
        var b = a.Body;
        return new Player(b.GetProperty("id").GetString()!, b.GetProperty("token").GetString()!, b.GetProperty("name").GetString()!, b.GetProperty("tag").GetInt32());
    }

    /// <summary>
    /// The score is written straight into the JSON, as in {"score":120}, and the player's token
    /// says whose score it is.
    /// </summary>
    public async Task<Answer> Report(Player p, long score, string board = "total-points") =>
        await Post("/v1/leaderboards/" + board + "/scores", "{\"score\":" + score + "}", p.Token);

    public void Dispose() => Http.Dispose();
}

/// <summary>Everything a store holds, as text, to show that a refused request left it as it was.</summary>
public static class StoreDump
{
    /// <summary>
    /// Listed by hand: a table that is not named here is not compared, so a new one has to be added
    /// for a dump to notice changes in it.
    /// </summary>
    private static readonly string[] Tables =
        ["players", "boards", "board_scores", "board_buckets", "achievements", "remote_config", "remote_config_changed", "push_messages"];

    public static async Task<string> OfAsync(IServicesStore store)
    {
        // Works for stores built on SqlServicesStore; another kind fails at this cast.
        var sql = (SqlServicesStore)store;
        var sb = new StringBuilder();
        foreach (var t in Tables)
        {
            sb.Append("== ").AppendLine(t);
            var rows = await sql.ReadAsync(s => s.ListAsync("SELECT * FROM " + t, r =>
            {
                var cells = new string[r.FieldCount];
                // Bytes are written as hex, since as plain objects they would give just their type
                // name. The invariant culture keeps numbers and dates the same on any machine, and
                // a NULL becomes an empty cell.
                for (int i = 0; i < r.FieldCount; i++)
                    cells[i] = r.GetValue(i) is byte[] b ? Convert.ToHexString(b) : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture) ?? "";
                return string.Join("|", cells);
            }, CancellationToken.None));
            // SQL promises no row order without ORDER BY, so the rows are sorted as text;
            // otherwise two dumps of the same content could differ.
            rows.Sort(StringComparer.Ordinal);
            foreach (var r in rows) sb.AppendLine(r);
        }
        return sb.ToString();
    }
}

/// <summary>Options for a test server: its own data folder, an admin token, and limits high enough not to get in the way.</summary>
public static class TestOptions
{
    public const string Admin = "test-admin-token-0123456789";

    /// <summary>
    /// Passing null as admin gives a server with no admin token set, for tests of that case.
    /// </summary>
    public static ServicesOptions Sqlite(string dir, string? admin = Admin) =>
        new() { DataDir = dir, AdminToken = admin, RatePerAddress = 0, RatePerToken = 0 };

    public static ServicesOptions Postgres(string connection, string? admin = Admin) =>
        new() { Database = connection, AdminToken = admin, RatePerAddress = 0, RatePerToken = 0 };
}

/// <summary>A temporary folder removed at the end.</summary>
public sealed class TempDir : IDisposable
{
    public readonly string Path = Directory.CreateTempSubdirectory("archery-services-").FullName;
    /// <summary>
    /// A file still in use makes the delete throw an IOException; it is ignored so that cleaning up
    /// does not fail a test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
