using System.Net;
using Archery.Server.Services;

namespace Archery.Server.Tests.Services;

/// <summary>Refused requests: each gets a problem answer with a reason, and the store is left exactly as it was.</summary>
public sealed class BadInputTests : IDisposable
{
    private readonly TempDir _dir = new();

    /// <summary>The cases: what is sent, whose token it carries (none, ann, forged, malformed, admin) and the answer.</summary>
    public static readonly TheoryData<string, string, string, string?, string, int> Cases = new()
    {
        { "empty name", "POST", "/v1/players", "{\"name\":\"\"}", "none", 400 },
        { "name of spaces", "POST", "/v1/players", "{\"name\":\"   \"}", "none", 400 },
        { "17-character name", "POST", "/v1/players", "{\"name\":\"ABCDEFGHIJKLMNOPQ\"}", "none", 400 },
        { "control character in a name", "POST", "/v1/players", "{\"name\":\"Ann\\u0007\"}", "none", 400 },
        { "right-to-left override in a name", "POST", "/v1/players", "{\"name\":\"Ann\\u202Egro\"}", "none", 400 },
        { "punctuation in a name", "POST", "/v1/players", "{\"name\":\"Ann!\"}", "none", 400 },
        { "name as a number", "POST", "/v1/players", "{\"name\":5}", "none", 400 },
        { "no name", "POST", "/v1/players", "{}", "none", 400 },
        { "not JSON", "POST", "/v1/players", "name=Ann", "none", 400 },
        { "body over 4 KiB", "POST", "/v1/players", "BIG", "none", 400 },
        { "rename to a 17-character name", "PUT", "/v1/players/me/name", "{\"name\":\"ABCDEFGHIJKLMNOPQ\"}", "ann", 400 },
        { "rename with a control character", "PUT", "/v1/players/me/name", "{\"name\":\"A\\u0000\"}", "ann", 400 },
        { "rename without a token", "PUT", "/v1/players/me/name", "{\"name\":\"Bea\"}", "none", 401 },
        { "rename with a forged token", "PUT", "/v1/players/me/name", "{\"name\":\"Bea\"}", "forged", 401 },
        { "negative score", "POST", "/v1/leaderboards/total-points/scores", "{\"score\":-1}", "ann", 400 },
        { "impossible score", "POST", "/v1/leaderboards/total-points/scores", "{\"score\":" + (ServicesOptions.DefaultMaxTotalPoints + 1) + "}", "ann", 400 },
        { "huge score", "POST", "/v1/leaderboards/total-points/scores", "{\"score\":1e30}", "ann", 400 },
        { "non-integer score", "POST", "/v1/leaderboards/total-points/scores", "{\"score\":12.5}", "ann", 400 },
        { "score as text", "POST", "/v1/leaderboards/total-points/scores", "{\"score\":\"12\"}", "ann", 400 },
        { "no score", "POST", "/v1/leaderboards/total-points/scores", "{}", "ann", 400 },
        { "score body over 4 KiB", "POST", "/v1/leaderboards/total-points/scores", "BIG", "ann", 400 },
        { "score without a token", "POST", "/v1/leaderboards/total-points/scores", "{\"score\":900}", "none", 401 },
        { "score with a forged token", "POST", "/v1/leaderboards/total-points/scores", "{\"score\":900}", "forged", 401 },
        { "score with a malformed token", "POST", "/v1/leaderboards/total-points/scores", "{\"score\":900}", "malformed", 401 },
        { "score on a board that is not there", "POST", "/v1/leaderboards/nope/scores", "{\"score\":9}", "ann", 404 },
        { "own row without a token", "GET", "/v1/leaderboards/total-points?around=me", null, "none", 401 },
        { "too many rows", "GET", "/v1/leaderboards/total-points?top=1000", null, "none", 400 },
        { "around someone else", "GET", "/v1/leaderboards/total-points?around=bob", null, "ann", 400 },
        { "achievements with a forged token", "GET", "/v1/players/me/achievements", null, "forged", 401 },
        { "me without a token", "GET", "/v1/players/me", null, "none", 401 },
        { "switches without a token", "PUT", "/v1/admin/config", "{\"admob_on\":true}", "none", 401 },
        { "switches with a player's token", "PUT", "/v1/admin/config", "{\"admob_on\":true}", "ann", 401 },
        { "a switch set to an object", "PUT", "/v1/admin/config", "{\"admob_on\":true,\"x\":{\"y\":1}}", "admin", 400 },
        { "a switch with a bad key", "PUT", "/v1/admin/config", "{\"a b\":true}", "admin", 400 },
        { "switches over 4 KiB", "PUT", "/v1/admin/config", "BIG", "admin", 400 },
        { "message without a token", "POST", "/v1/admin/messages", "{\"text\":\"hi\"}", "none", 401 },
        { "empty message", "POST", "/v1/admin/messages", "{\"text\":\"\"}", "admin", 400 },
        { "messages after a bad id", "GET", "/v1/messages?after=x", null, "none", 400 },
    };

    private static string Body(string? body) => body == "BIG" ? "{\"name\":\"Ann\",\"score\":5,\"admob_on\":true,\"pad\":\"" + new string('x', 4200) + "\"}" : body!;

    private static string? Token(string kind, Api.Player ann) => kind switch
    {
        "ann" => ann.Token,
        "forged" => Tokens.New(),
        "malformed" => "abc",
        "admin" => TestOptions.Admin,
        _ => null,
    };

    internal static async Task CheckAsync(ServicesHost host, Api api, Api.Player ann, string what, string method, string path, string? body, string token, int status)
    {
        string before = await StoreDump.OfAsync(host.Store);
        var answer = await api.SendAsync(new HttpMethod(method), path, body == null ? null : Body(body), Token(token, ann));
        Assert.True((int)answer.Status == status, what + ": " + answer);
        Assert.Equal("application/problem+json", answer.ContentType);
        Assert.False(string.IsNullOrEmpty(answer.Problem), what + ": no reason given");
        Assert.Equal(before, await StoreDump.OfAsync(host.Store));
    }

    internal static async Task<Api.Player> SeedAsync(Api api)
    {
        var ann = await api.NewPlayer("Ann");
        await api.Report(ann, 150);
        await api.Put("/v1/admin/config", "{\"admob_on\":false}", TestOptions.Admin);
        await api.Post("/v1/admin/messages", "{\"text\":\"hi\"}", TestOptions.Admin);
        return ann;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_refused_request_leaves_the_store_unchanged(string what, string method, string path, string? body, string token, int status)
    {
        await using var host = await ServicesHost.StartAsync(TestOptions.Sqlite(_dir.Path));
        using var api = new Api(host.BaseAddress);
        var ann = await SeedAsync(api);
        await CheckAsync(host, api, ann, what, method, path, body, token, status);
    }

    [Fact]
    public async Task A_flood_is_answered_with_429_and_nothing_refused_is_stored()
    {
        var options = TestOptions.Sqlite(_dir.Path) with { RatePerToken = 5, RatePerAddress = 40 };
        await using var host = await ServicesHost.StartAsync(options);
        using var api = new Api(host.BaseAddress);
        var ann = await api.NewPlayer("Ann");
        // Bursts far over the limit (5 a second, 10 at once), all in flight together.
        var answers = new List<(long Score, Api.Answer Answer)>();
        for (int burst = 0; burst < 5 && !answers.Any(a => a.Answer.Status == HttpStatusCode.TooManyRequests); burst++)
        {
            var sent = Enumerable.Range(1, 40).Select(i => (long)(burst * 40 + i) * 5).ToArray();
            var got = await Task.WhenAll(sent.Select(s => api.Report(ann, s)));
            answers.AddRange(sent.Zip(got));
        }
        Assert.Contains(answers, a => a.Answer.Status == HttpStatusCode.TooManyRequests);
        foreach (var (_, a) in answers)
        {
            Assert.True(a.Status is HttpStatusCode.OK or HttpStatusCode.TooManyRequests, a.ToString());
            if (a.Status == HttpStatusCode.TooManyRequests) Assert.Equal("application/problem+json", a.ContentType);
        }
        long bestAccepted = answers.Where(a => a.Answer.Status == HttpStatusCode.OK).Select(a => a.Score).DefaultIfEmpty(-1).Max();
        var board = await host.Store.GetBoardAsync(BoardDefinition.PlayerBest(BoardCatalogue.TotalPoints, options.MaxTotalPoints), ann.Id, 0, 0);
        Assert.Equal(bestAccepted, board.Me!.Score);

        // One address creating players is held back too (40 a second, 80 at once); each refused one made no player.
        var made = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => api.Post("/v1/players", "{\"name\":\"Bot\"}")));
        Assert.All(made, a => Assert.True(a.Status is HttpStatusCode.Created or HttpStatusCode.TooManyRequests, a.ToString()));
        Assert.Contains(made, a => a.Status == HttpStatusCode.TooManyRequests);
        var players = await ((Archery.Server.Services.Store.SqlServicesStore)host.Store).ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM players", CancellationToken.None));
        Assert.Equal(1 + made.Count(a => a.Status == HttpStatusCode.Created), players);
    }

    [Fact]
    public async Task Without_an_admin_token_the_admin_paths_are_not_there()
    {
        await using var host = await ServicesHost.StartAsync(TestOptions.Sqlite(_dir.Path, admin: null));
        using var api = new Api(host.BaseAddress);
        string before = await StoreDump.OfAsync(host.Store);
        Assert.Equal(HttpStatusCode.NotFound, (await api.Put("/v1/admin/config", "{\"admob_on\":true}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await api.Put("/v1/admin/config", "{\"admob_on\":true}", TestOptions.Admin)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await api.Post("/v1/admin/messages", "{\"text\":\"hi\"}", "anything")).Status);
        Assert.Equal(before, await StoreDump.OfAsync(host.Store));
        var doc = await api.Http.GetStringAsync("/openapi/v1.json");
        Assert.DoesNotContain("/v1/admin", doc);
    }

    [Fact]
    public async Task The_openapi_document_lists_every_path()
    {
        await using var host = await ServicesHost.StartAsync(TestOptions.Sqlite(_dir.Path));
        using var api = new Api(host.BaseAddress);
        var doc = System.Text.Json.JsonDocument.Parse(await api.Http.GetStringAsync("/openapi/v1.json")).RootElement.GetProperty("paths");
        string[] paths = ["/v1/players", "/v1/players/me", "/v1/players/me/name", "/v1/leaderboards/{board}/scores", "/v1/leaderboards/{board}",
            "/v1/players/me/achievements", "/v1/config", "/v1/messages", "/v1/admin/config", "/v1/admin/messages"];
        foreach (var p in paths) Assert.True(doc.TryGetProperty(p, out _), p + " is missing from the document");
        Assert.Contains("score", doc.GetProperty("/v1/leaderboards/{board}/scores").GetRawText());
    }

    public void Dispose() => _dir.Dispose();
}

[Collection("postgres")]
public sealed class PostgresBadInputTests(PostgresCluster pg)
{
    [PostgresFact]
    public async Task Every_refused_request_leaves_the_database_unchanged()
    {
        await using var host = await ServicesHost.StartAsync(TestOptions.Postgres(await pg.NewDatabaseAsync()));
        using var api = new Api(host.BaseAddress);
        var ann = await BadInputTests.SeedAsync(api);
        foreach (object?[] c in BadInputTests.Cases)
            await BadInputTests.CheckAsync(host, api, ann, (string)c[0]!, (string)c[1]!, (string)c[2]!, (string?)c[3], (string)c[4]!, (int)c[5]!);
    }
}
