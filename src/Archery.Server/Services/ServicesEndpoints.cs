/*
 * Wires the /v1 API into an ASP.NET Core app and holds its handlers. AddArcheryServices registers
 * the parts before the app is built, MapServices adds the middleware and routes, and
 * StartServicesAsync readies the store before requests arrive. A request passes the rate limits
 * and the store-failure guard, then reaches a handler that checks its input, calls the store
 * through ServicesRuntime and turns the record into a JSON view. Handlers return refusals as
 * problem results, while store exceptions are left to the guard. Duel handlers also pass settled
 * results to DuelResults.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Threading.RateLimiting;
using Archery.Server.Services.Store;
using Microsoft.AspNetCore.RateLimiting;

namespace Archery.Server.Services;

/// <summary>The online services under /v1: players, boards, achievements, remote switches and messages.</summary>
public static class ServicesEndpoints
{
    /// <summary>Registers the store (PostgreSQL when a connection string is given, else SQLite in the data folder), the rate limits and the OpenAPI document.</summary>
    public static IServiceCollection AddArcheryServices(this IServiceCollection services, ServicesOptions options)
    {
        // Registered even when the services are off, because StartServicesAsync and MapServices
        // both resolve the options to learn that they have nothing to do.
        services.AddSingleton(options);
        if (!options.Enabled) return services;
        // The factory runs when the store is first resolved, so registration itself opens nothing.
        // An empty connection string counts as none and selects SQLite.
        services.AddSingleton<IServicesStore>(_ => options.Database is { Length: > 0 } db
            ? new PostgresServicesStore(db)
            : SqliteServicesStore.InFolder(options.DataDir));
        var boards = new BoardCatalogue(options.MaxTotalPoints);
        // The rating board joins the catalogue here so that it can be looked up by id like the
        // others; ReportScore turns away boards that players do not report to.
        boards.Add(DuelResults.RatingBoard);
        services.AddSingleton(boards);
        services.AddSingleton<ServicesRuntime>();
        services.AddSingleton<DuelResults>();
        services.AddHostedService<DuelResultSweeper>();
        // Placed first so that the source-generated metadata is consulted before any other
        // resolver in the chain.
        services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ServicesJson.Default));
        services.AddProblemDetails();
        services.AddOpenApi();
        services.AddRateLimiter(o =>
        {
            // Chained limiters must both grant a request. A client with a token therefore spends
            // from its address's bucket as well as its token's, and players behind one address
            // share the former.
            o.GlobalLimiter = PartitionedRateLimiter.CreateChained(PerAddress(options.RatePerAddress), PerToken(options.RatePerToken));
            // Writes the same problem JSON as the other errors, with status 429; the middleware's
            // own default for a rejection is 503.
            o.OnRejected = (ctx, _) => new ValueTask(Problems.TooMany().ExecuteAsync(ctx.HttpContext));
        });
        return services;
    }

    private static bool IsServices(HttpContext c) => c.Request.Path.StartsWithSegments("/v1");

    /// <summary>
    /// The bucket starts full at twice the rate and refills once a second: at 10 a second, 20
    /// requests may come at once and then 10 more each second. With no queue, a request that finds
    /// the bucket empty is rejected at once rather than held.
    /// </summary>
    private static TokenBucketRateLimiterOptions Bucket(int perSecond) => new()
    {
        TokenLimit = perSecond * 2, TokensPerPeriod = perSecond, ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0, AutoReplenishment = true,
    };

    /// <summary>
    /// Paths outside /v1, or a rate of zero or less, get no limiter. Connections without a remote
    /// address share the one bucket keyed by the empty string.
    /// </summary>
    private static PartitionedRateLimiter<HttpContext> PerAddress(int perSecond) => PartitionedRateLimiter.Create<HttpContext, string>(c =>
        perSecond <= 0 || !IsServices(c)
            ? RateLimitPartition.GetNoLimiter("")
            : RateLimitPartition.GetTokenBucketLimiter(c.Connection.RemoteIpAddress?.ToString() ?? "", _ => Bucket(perSecond)));

    /// <summary>
    /// Keyed by the whole Authorization header as sent, before anything has checked it. Requests
    /// without the header are limited by address alone.
    /// </summary>
    private static PartitionedRateLimiter<HttpContext> PerToken(int perSecond) => PartitionedRateLimiter.Create<HttpContext, string>(c =>
        perSecond <= 0 || !IsServices(c) || c.Request.Headers.Authorization.ToString() is not { Length: > 0 } auth
            ? RateLimitPartition.GetNoLimiter("")
            : RateLimitPartition.GetTokenBucketLimiter(auth, _ => Bucket(perSecond)));

    /// <summary>Readies the store before the server answers; throws when it cannot be opened.</summary>
    public static async Task StartServicesAsync(this WebApplication app, CancellationToken ct = default)
    {
        // The runtime is registered only when the services are enabled, so resolving it without
        // this test would throw.
        if (app.Services.GetRequiredService<ServicesOptions>().Enabled)
            await app.Services.GetRequiredService<ServicesRuntime>().StartAsync(ct);
    }

    /// <summary>Maps /v1 and /openapi/v1.json. Call <see cref="StartServicesAsync"/> before the server runs.</summary>
    public static WebApplication MapServices(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<ServicesOptions>();
        if (!options.Enabled) return app;
        app.UseRateLimiter();
        var runtime = app.Services.GetRequiredService<ServicesRuntime>();
        // A store that cannot be reached is the server's trouble, not the request's: a 503 with a
        // sentence, and /health degraded until the duel-result sweep finds the store answering again.
        app.UseWhen(IsServices, b => b.Use(async (c, next) =>
        {
            // Once the response has started its status can no longer be changed, so the filter
            // lets such an exception pass on. Exceptions that are not store failures pass on too.
            try { await next(c); }
            catch (Exception e) when (ServicesRuntime.IsStoreFailure(e) && !c.Response.HasStarted)
            {
                runtime.StoreFailed(e);
                await Problems.StoreUnavailable().ExecuteAsync(c);
            }
        }));
        // Gives a body to error answers that have none, such as the 404 for an unknown /v1 path.
        app.UseWhen(IsServices, b => b.UseStatusCodePages());
        app.MapOpenApi();
        var rt = app.Services.GetRequiredService<ServicesRuntime>();
        var v1 = app.MapGroup("/v1");

        v1.MapPost("/players", H(c => CreatePlayer(rt, c)))
            .Accepts<NameBody>("application/json").Produces<PlayerCreated>(201).ProducesProblem(400).ProducesProblem(429)
            .WithSummary("Creates a player; the token is shown only in this answer");
        v1.MapGet("/players/me", H(c => GetMe(rt, c)))
            .Produces<PlayerView>().ProducesProblem(401).WithSummary("The signed-in player");
        v1.MapPut("/players/me/name", H(c => Rename(rt, c)))
            .Accepts<NameBody>("application/json").Produces<PlayerView>().ProducesProblem(400).ProducesProblem(401)
            .WithSummary("Gives the player a new name (and a tag to go with it)");
        // The lambda's parameter name must match {board} in the route, since that is how the value
        // is bound. The same holds for {room} and {round} below.
        v1.MapPost("/leaderboards/{board}/scores", (Func<string, HttpContext, Task<IResult>>)((board, c) => ReportScore(rt, board, c)))
            .Accepts<ScoreBody>("application/json").Produces<ScoreReported>().ProducesProblem(400).ProducesProblem(401).ProducesProblem(404)
            .WithSummary("Reports a score; the board keeps the player's best");
        v1.MapGet("/leaderboards/{board}", (Func<string, HttpContext, Task<IResult>>)((board, c) => GetBoard(rt, board, c)))
            .Produces<BoardAnswer>().ProducesProblem(400).ProducesProblem(401).ProducesProblem(404)
            .WithSummary("The top rows (?top=10) and, with ?around=me, the player's row and the rows next to it (?span=5)");
        v1.MapGet("/players/me/achievements", H(c => GetAchievements(rt, c)))
            .Produces<AchievementView[]>().ProducesProblem(401).WithSummary("The achievements the player holds");
        // Needs no sign-in and never touches the store; unlockedAt is null because these entries
        // describe the catalogue, not a player's holdings.
        v1.MapGet("/achievements", () => Results.Json(Achievements.All.Select(a => new AchievementView(a.Id, a.Name, a.Description, null)).ToArray(), ServicesJson.Default.AchievementViewArray))
            .Produces<AchievementView[]>().WithSummary("Every achievement there is");
        v1.MapGet("/config", H(c => GetConfig(rt, c)))
            .Produces<ConfigAnswer>().WithSummary("The remote switches and the time of the last change");
        v1.MapGet("/messages", H(c => GetMessages(rt, c)))
            .Produces<MessagesAnswer>().ProducesProblem(400)
            .WithSummary("Messages after ?after=ID (none without it, only the newest id); ?wait=S holds the answer up to S seconds until one arrives");

        var duels = app.Services.GetRequiredService<DuelResults>();
        v1.MapPost("/duels/{room}/results", (Func<string, HttpContext, Task<IResult>>)((room, c) => ReportDuel(duels, room, c)))
            .Accepts<DuelReportBody>("application/json").Produces<DuelVerdictView>().ProducesProblem(400).ProducesProblem(401).ProducesProblem(403).ProducesProblem(404)
            .WithSummary("Reports how a rated duel ended on this device ({\"round\", \"mine\", \"theirs\"}); the ratings move once both devices' reports agree");
        v1.MapGet("/duels/{room}/results/{round}", (Func<string, string, HttpContext, Task<IResult>>)((room, round, c) => GetDuelVerdict(duels, room, round, c)))
            .Produces<DuelVerdictView>().ProducesProblem(400).ProducesProblem(401).ProducesProblem(403).ProducesProblem(404)
            .WithSummary("The verdict on a duel's reports: pending, agreed (with the player's new rating and its change), disagreed or missing");

        // Without an admin token these routes are not mapped at all, so no request can reach their
        // handlers.
        if (options.AdminToken is { Length: > 0 } admin)
        {
            // The filter sits on the group, so it runs before the handler of each route mapped on
            // adm, and a new admin route must be mapped there to be covered. A header from which
            // no bearer token can be read gets the same 401 as a wrong token.
            var adm = v1.MapGroup("/admin").AddEndpointFilter(async (ctx, next) =>
                Tokens.BearerOf(ctx.HttpContext.Request.Headers.Authorization.ToString()) is { } given && Tokens.SameSecret(given, admin)
                    ? await next(ctx)
                    : Problems.Unauthorized("the admin token is missing or wrong"));
            adm.MapPut("/config", H(c => SetConfig(rt, c)))
                .Accepts<Dictionary<string, JsonElement>>("application/json").Produces<ConfigAnswer>().ProducesProblem(400).ProducesProblem(401)
                .WithSummary("Sets remote switches: {\"key\": value, …}; a null value removes the key");
            adm.MapPost("/messages", H(c => PostMessage(rt, c)))
                .Accepts<MessageBody>("application/json").Produces<MessageView>(201).ProducesProblem(400).ProducesProblem(401)
                .WithSummary("Sends a message to every running game");
        }
        return app;
    }

    /// <summary>
    /// Typing the handler as Delegate selects the Map overload that executes the returned IResult.
    /// A bare lambda taking just an HttpContext would bind to RequestDelegate, and its result would
    /// be dropped, leaving an empty answer.
    /// </summary>
    private static Delegate H(Func<HttpContext, Task<IResult>> handler) => handler;

    /// <summary>
    /// Cancelled when the client disconnects, so store calls given this token can stop early.
    /// </summary>
    private static CancellationToken Ct(HttpContext c) => c.RequestAborted;

    /// <summary>The signed-in player's id, or the 401 answer.</summary>
    private static async Task<(string? Id, IResult? Error)> SignedIn(ServicesRuntime rt, HttpContext c)
    {
        // Separates three failures, all 401: no header, a header that yields no token, and a token
        // that matches no player. On success Error is null and Id is set, which is why callers may
        // write id! after their check.
        string header = c.Request.Headers.Authorization.ToString();
        if (header.Length == 0) return (null, Problems.Unauthorized("this needs 'Authorization: Bearer <token>'"));
        if (Tokens.FromHeader(header) is not { } token) return (null, Problems.Unauthorized("the token is not one this server gives"));
        return await rt.PlayerOfAsync(token, Ct(c)) is { } id ? (id, null) : (null, Problems.Unauthorized("the token belongs to no player"));
    }

    private static PlayerView View(PlayerRecord p) => new(p.Id, p.Name, p.Tag);

    private static async Task<IResult> CreatePlayer(ServicesRuntime rt, HttpContext c)
    {
        var (body, error) = await RequestBodies.ReadAsync(c.Request, ServicesJson.Default.NameBody);
        if (error != null) return error;
        // A null error guarantees a body, but its name may still be null; PlayerNames.Check deals
        // with that and returns the name in the form to be stored.
        if (PlayerNames.Check(body!.name, out var why) is not { } name) return Problems.BadRequest(why!);
        string token = Tokens.New();
        // The store is given the hash, never the token, so this answer is the one chance to hand
        // the token over. The hash is passed to the runtime after the insert because the player's
        // id comes from the store.
        var hash = Tokens.Hash(token);
        var p = await rt.Store.CreatePlayerAsync(name, hash, Ct(c));
        rt.Remember(hash, p.Id);
        return Results.Json(new PlayerCreated(p.Id, token, p.Name, p.Tag), ServicesJson.Default.PlayerCreated, statusCode: 201);
    }

    private static async Task<IResult> GetMe(ServicesRuntime rt, HttpContext c)
    {
        var (id, error) = await SignedIn(rt, c);
        if (error != null) return error;
        // The player is read separately from the token lookup, so the id may be known while the
        // record is not found; that too is answered with 401.
        return await rt.Store.GetPlayerAsync(id!, Ct(c)) is { } p
            ? Results.Json(View(p), ServicesJson.Default.PlayerView)
            : Problems.Unauthorized("the token belongs to no player");
    }

    private static async Task<IResult> Rename(ServicesRuntime rt, HttpContext c)
    {
        var (id, error) = await SignedIn(rt, c);
        if (error != null) return error;
        var (body, bad) = await RequestBodies.ReadAsync(c.Request, ServicesJson.Default.NameBody);
        if (bad != null) return bad;
        if (PlayerNames.Check(body!.name, out var why) is not { } name) return Problems.BadRequest(why!);
        // A null from the store means there was no such player to rename. Otherwise the returned
        // record supplies the tag, which may differ from the earlier one.
        return await rt.Store.RenamePlayerAsync(id!, name, Ct(c)) is { } p
            ? Results.Json(View(p), ServicesJson.Default.PlayerView)
            : Problems.Unauthorized("the token belongs to no player");
    }

    /// <summary>
    /// An achievement held in the store but absent from the catalogue is still shown, with its id
    /// as the name and an empty description, rather than failing the whole answer.
    /// </summary>
    private static AchievementView View(HeldAchievement h) =>
        Achievements.Find(h.Id) is { } a ? new(a.Id, a.Name, a.Description, h.UnlockedAt) : new(h.Id, h.Id, "", h.UnlockedAt);

    private static async Task<IResult> ReportScore(ServicesRuntime rt, string boardId, HttpContext c)
    {
        var (id, error) = await SignedIn(rt, c);
        if (error != null) return error;
        // The board is settled before the body is read, since the permitted score range comes from
        // it.
        if (rt.Boards.Find(boardId) is not { } board) return Problems.NotFound("there is no board '" + boardId + "'");
        if (!board.ReportedByPlayers) return Problems.BadRequest("the server itself keeps the board '" + boardId + "'");
        var (body, bad) = await RequestBodies.ReadAsync(c.Request, ServicesJson.Default.ScoreBody);
        if (bad != null) return bad;
        // Null covers both a missing score and an explicit null, so neither is taken for a score
        // of 0.
        if (body!.score is not { } score) return Problems.BadRequest("a whole-number 'score' is needed");
        if (score < board.MinScore || score > board.MaxScore)
            return Problems.BadRequest("the score " + score + " is outside " + board.MinScore + "–" + board.MaxScore + ", the most the stages allow");
        var r = await rt.Store.ReportScoreAsync(id!, board, score, Ct(c));
        return Results.Json(new ScoreReported(board.Id, r.Best, r.Improved, r.Granted.Select(View).ToList()), ServicesJson.Default.ScoreReported);
    }

    /// <summary>
    /// An absent parameter yields the default. A repeated, empty or non-numeric one, or one outside
    /// min to max inclusive, yields false with the error set: for "top", 0 and 100 pass while 101
    /// and -1 are refused. Use value only when the result is true, as a failed parse overwrites the
    /// default with 0.
    /// </summary>
    private static bool IntQuery(HttpContext c, string name, int def, int min, int max, out int value, out IResult? error)
    {
        error = null;
        value = def;
        var raw = c.Request.Query[name];
        if (raw.Count == 0) return true;
        if (raw.Count > 1 || !int.TryParse(raw[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) || value < min || value > max)
        {
            error = Problems.BadRequest("'" + name + "' must be a whole number from " + min + " to " + max);
            return false;
        }
        return true;
    }

    private static BoardRowView View(BoardRow r) => new(r.Rank, r.PlayerId, r.Name, r.Tag, r.Score);

    private static async Task<IResult> GetBoard(ServicesRuntime rt, string boardId, HttpContext c)
    {
        if (rt.Boards.Find(boardId) is not { } board) return Problems.NotFound("there is no board '" + boardId + "'");
        if (!IntQuery(c, "top", 10, 0, 100, out int top, out var e1)) return e1!;
        if (!IntQuery(c, "span", 5, 0, 25, out int span, out var e2)) return e2!;
        // Repeated values are joined with a comma, so ?around=me&around=me becomes "me,me" and is
        // refused below.
        string? around = c.Request.Query["around"].Count > 0 ? c.Request.Query["around"].ToString() : null;
        if (around != null && around != "me") return Problems.BadRequest("'around' can only be 'me'");
        string? id = null;
        // Boards can be read without signing in; a token is needed only when the caller asks for
        // their own row. Otherwise id stays null and the store is asked for no particular player.
        if (around != null)
        {
            (id, var error) = await SignedIn(rt, c);
            if (error != null) return error;
        }
        var v = await rt.Store.GetBoardAsync(board, id, top, span, Ct(c));
        return Results.Json(new BoardAnswer(board.Id, v.Top.Select(View).ToList(), v.Me is { } me ? View(me) : null, v.Around.Select(View).ToList(), v.Players),
            ServicesJson.Default.BoardAnswer);
    }

    private static async Task<IResult> GetAchievements(ServicesRuntime rt, HttpContext c)
    {
        var (id, error) = await SignedIn(rt, c);
        if (error != null) return error;
        var held = await rt.Store.GetAchievementsAsync(id!, Ct(c));
        // Achievements unlocked at the same instant, as when one score grants several, fall back
        // to catalogue order so that the list stays stable.
        var ordered = held.OrderBy(h => h.UnlockedAt).ThenBy(h => Achievements.OrderOf(h.Id)).Select(View).ToArray();
        return Results.Json(ordered, ServicesJson.Default.AchievementViewArray);
    }

    private static ConfigAnswer View(ConfigSnapshot s)
    {
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var e in s.Entries)
        {
            // Each stored value is JSON text and is parsed on its own. Clone is needed because the
            // document is disposed at the end of each pass, and an element still tied to it would
            // throw when the answer is serialized.
            using var doc = JsonDocument.Parse(e.ValueJson);
            values[e.Key] = doc.RootElement.Clone();
        }
        return new ConfigAnswer(values, s.ChangedAt);
    }

    private static async Task<IResult> GetConfig(ServicesRuntime rt, HttpContext c) =>
        Results.Json(View(await rt.Store.GetConfigAsync(Ct(c))), ServicesJson.Default.ConfigAnswer);

    private const int MaxKeyLength = 64;
    private const int MaxMessageLength = 500;

    private static async Task<IResult> SetConfig(ServicesRuntime rt, HttpContext c)
    {
        var (body, bad) = await RequestBodies.ReadAsync(c.Request, ServicesJson.Default.DictionaryStringJsonElement);
        if (bad != null) return bad;
        if (body!.Count == 0) return Problems.BadRequest("name at least one key");
        var changes = new Dictionary<string, string?>(StringComparer.Ordinal);
        // The store is called only after every entry has passed, so one bad key or value leaves
        // all the switches as they were.
        foreach (var (key, value) in body)
        {
            if (key.Length is 0 or > MaxKeyLength || !key.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.'))
                return Problems.BadRequest("a key is 1–" + MaxKeyLength + " letters, digits, '_', '-' or '.'; got '" + key + "'");
            // The raw text keeps a string's quotes, so the JSON string "!" is held as three
            // characters and cannot be confused with the bare ! that marks an object or array as
            // refused. A C# null asks for the key's removal.
            changes[key] = value.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.True or JsonValueKind.False or JsonValueKind.Number or JsonValueKind.String => value.GetRawText(),
                _ => "!",
            };
            if (changes[key] == "!") return Problems.BadRequest("the value of '" + key + "' must be a string, number, true, false or null");
        }
        return Results.Json(View(await rt.Store.SetConfigAsync(changes, Ct(c))), ServicesJson.Default.ConfigAnswer);
    }

    private static MessageView View(PushMessage m) => new(m.Id, m.Text, m.SentAt);

    private static async Task<IResult> PostMessage(ServicesRuntime rt, HttpContext c)
    {
        var (body, bad) = await RequestBodies.ReadAsync(c.Request, ServicesJson.Default.MessageBody);
        if (bad != null) return bad;
        // A missing text becomes empty and is refused by the length test. Trimming comes first, so
        // outer white space does not count towards the 500 characters.
        string text = (body!.text ?? "").Trim();
        if (text.Length is 0 or > MaxMessageLength) return Problems.BadRequest("a message is 1–" + MaxMessageLength + " characters");
        // Only the line feed is let through; a carriage return or a tab inside the text is
        // refused.
        if (text.Any(ch => char.IsControl(ch) && ch != '\n')) return Problems.BadRequest("a message holds no control characters but line breaks");
        var m = await rt.Store.AddMessageAsync(text, Ct(c));
        // Must follow the store call: a waiting poll that wakes reads the store again and has to
        // find the message there.
        rt.MessagePosted();
        return Results.Json(View(m), ServicesJson.Default.MessageView, statusCode: 201);
    }

    /// <summary>
    /// Accepts exactly 32 hexadecimal digits without hyphens or braces. Going through a Guid makes
    /// upper and lower case name the same room. On failure key is empty and must not be used.
    /// </summary>
    private static bool RoomId(string room, out string key)
    {
        key = "";
        if (room.Length != 32 || !Guid.TryParseExact(room, "N", out var g)) return false;
        key = DuelResults.RoomKey(g);
        return true;
    }

    /// <summary>
    /// Null means the store did not refuse, and the callers then rely on the verdict being present.
    /// </summary>
    private static IResult? Refused(DuelReportRefusal why) => why switch
    {
        DuelReportRefusal.UnknownRoom => Problems.NotFound("no rated duel was played in that room"),
        DuelReportRefusal.NotInRoom => Results.Problem("the player did not duel in that room", statusCode: 403, title: "Not yours"),
        _ => null,
    };

    /// <summary>
    /// The rating change is passed on only for an agreed outcome; for others it is null whatever
    /// the record holds.
    /// </summary>
    private static DuelVerdictView View(DuelVerdict v) => new(v.Outcome, v.Rating, v.Outcome == "agreed" ? v.Change : null);

    private static async Task<IResult> ReportDuel(DuelResults duels, string room, HttpContext c)
    {
        var rt = duels.Runtime;
        var (id, error) = await SignedIn(rt, c);
        if (error != null) return error;
        if (!RoomId(room, out var key)) return Problems.BadRequest("a room is named by its 32 hexadecimal digits");
        var (body, bad) = await RequestBodies.ReadAsync(c.Request, ServicesJson.Default.DuelReportBody);
        if (bad != null) return bad;
        // The body's numbers are read as long, so an oversized value such as 3000000000 gets this
        // explanation instead of a JSON error. The casts to int below depend on these range checks
        // having passed.
        if (body!.round is not { } round || round < 0 || round > DuelResults.MaxRound) return Problems.BadRequest("'round' is the duel's number in the room, 0–" + DuelResults.MaxRound);
        if (body.mine is not { } mine || body.theirs is not { } theirs || mine < 0 || theirs < 0 || mine > DuelResults.MaxTotal || theirs > DuelResults.MaxTotal)
            return Problems.BadRequest("'mine' and 'theirs' are the two totals, 0–" + DuelResults.MaxTotal);
        var (verdict, settled, refusal) = await rt.Store.ReportDuelAsync(key, (int)round, id!, (int)mine, (int)theirs, DuelResults.RatingBoard, Ct(c));
        if (Refused(refusal) is { } no) return no;
        // Runs only after a refusal has been ruled out, and passes on whatever the store reports
        // as settled by this call.
        duels.Record(settled);
        return Results.Json(View(verdict!), ServicesJson.Default.DuelVerdictView);
    }

    private static async Task<IResult> GetDuelVerdict(DuelResults duels, string room, string roundText, HttpContext c)
    {
        var rt = duels.Runtime;
        var (id, error) = await SignedIn(rt, c);
        if (error != null) return error;
        if (!RoomId(room, out var key)) return Problems.BadRequest("a room is named by its 32 hexadecimal digits");
        // The round is taken from the route as text so that a bad one gets this message.
        // NumberStyles.None admits digits only, so a minus sign already fails and no lower bound
        // is needed.
        if (!int.TryParse(roundText, NumberStyles.None, CultureInfo.InvariantCulture, out int round) || round > DuelResults.MaxRound)
            return Problems.BadRequest("the duel's number in the room is 0–" + DuelResults.MaxRound);
        // Asking for a verdict can also bring back a settled result, because the waiting time is
        // passed along; it is recorded just as after a report.
        var (verdict, settled, refusal) = await rt.Store.GetDuelVerdictAsync(key, round, id!, DuelResults.Wait, DuelResults.RatingBoard, Ct(c));
        if (Refused(refusal) is { } no) return no;
        duels.Record(settled);
        return Results.Json(View(verdict!), ServicesJson.Default.DuelVerdictView);
    }

    private static async Task<IResult> GetMessages(ServicesRuntime rt, HttpContext c)
    {
        var after = c.Request.Query["after"];
        // -1 marks an absent 'after'. A given id cannot be negative, since NumberStyles.None
        // refuses a sign.
        long from = -1;
        if (after.Count > 0 && (after.Count > 1 || !long.TryParse(after[0], NumberStyles.None, CultureInfo.InvariantCulture, out from)))
            return Problems.BadRequest("'after' must be a message id (a whole number from 0)");
        if (!IntQuery(c, "wait", 0, 0, rt.Options.MaxMessageWaitSeconds, out int wait, out var e)) return e!;
        // A first call without 'after' learns where to start and returns at once, even if 'wait'
        // was given.
        if (from < 0) return Results.Json(new MessagesAnswer([], await rt.Store.LastMessageIdAsync(Ct(c))), ServicesJson.Default.MessagesAnswer);
        var until = DateTime.UtcNow.AddSeconds(wait);
        // The store is read before the time is checked, so wait=0 still gets one look. With
        // wait=30 the loop reads again after each wake-up or at most a second, until messages
        // appear or the time is up. Up to 50 come in one answer, and 'last' is then the id of the
        // final one, from which the client can continue.
        while (true)
        {
            var list = await rt.Store.GetMessagesAsync(from, 50, Ct(c));
            var left = until - DateTime.UtcNow;
            if (list.Count > 0 || left <= TimeSpan.Zero)
                return Results.Json(new MessagesAnswer(list.Select(View).ToList(), list.Count > 0 ? list[^1].Id : await rt.Store.LastMessageIdAsync(Ct(c))),
                    ServicesJson.Default.MessagesAnswer);
            // Woken by a message posted here; a message posted on another node is seen within a second.
            await rt.NextMessageAsync(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1), Ct(c));
            // Ends the polling once the client has gone, instead of querying for the rest of the
            // wait.
            Ct(c).ThrowIfCancellationRequested();
        }
    }
}
