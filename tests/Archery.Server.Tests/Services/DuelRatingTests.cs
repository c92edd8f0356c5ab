using System.Net;
using Archery.Server.Services;
using Archery.Server.Services.Store;
using Prometheus;

namespace Archery.Server.Tests.Services;

/// <summary>Rated duels: each device's report, the verdict, the ratings, the board and the achievements, checked in the store.</summary>
public static class DuelScenarios
{
    private static string Room() => Guid.NewGuid().ToString("N");

    private static string Report(int round, int mine, int theirs) => "{\"round\":" + round + ",\"mine\":" + mine + ",\"theirs\":" + theirs + "}";

    private static double Judged(string outcome) =>
        Metrics.CreateCounter("archery_duel_results_total", "Duel results judged, by outcome (agreed, disagreed, missing).", "outcome").WithLabels(outcome).Value;

    public static async Task Reports_that_agree_move_both_ratings_once_and_others_change_nothing(Func<Task<ServicesHost>> start)
    {
        await using var host = await start();
        using var api = new Api(host.BaseAddress);
        var store = host.Store;
        var ann = await api.NewPlayer("Ann");
        var bob = await api.NewPlayer("Bob");
        var eve = await api.NewPlayer("Eve");
        double agreedBefore = Judged("agreed"), disagreedBefore = Judged("disagreed"), missingBefore = Judged("missing");

        string room = Room();
        await store.RegisterDuelRoomAsync(room, ann.Id, bob.Id);
        await store.RegisterDuelRoomAsync(room, ann.Id, bob.Id); // again: harmless
        var first = await api.Post("/v1/duels/" + room + "/results", Report(0, 41, 35), ann.Token);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal("pending", first.Body.GetProperty("outcome").GetString());
        // Someone not in the room, a room never rated, and reports out of range are refused.
        Assert.Equal(HttpStatusCode.Forbidden, (await api.Post("/v1/duels/" + room + "/results", Report(0, 35, 41), eve.Token)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await api.Post("/v1/duels/" + Room() + "/results", Report(0, 35, 41), bob.Token)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await api.Post("/v1/duels/nonsense/results", Report(0, 35, 41), bob.Token)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await api.Post("/v1/duels/" + room + "/results", Report(0, -1, 41), bob.Token)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await api.Post("/v1/duels/" + room + "/results", Report(900, 35, 41), bob.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Post("/v1/duels/" + room + "/results", Report(0, 35, 41))).Status);
        Assert.Equal(Glicko.New, await store.GetDuelRatingAsync(ann.Id));

        var second = await api.Post("/v1/duels/" + room + "/results", Report(0, 35, 41), bob.Token);
        Assert.Equal("agreed", second.Body.GetProperty("outcome").GetString());
        // Two new players: the winner gains what the loser loses (Glicko-2's figures for a first game).
        var a = await store.GetDuelRatingAsync(ann.Id);
        var b = await store.GetDuelRatingAsync(bob.Id);
        Assert.Equal(1662.3, a.Rating, 1);
        Assert.Equal(1337.7, b.Rating, 1);
        Assert.Equal(290.3, a.Deviation, 1);
        Assert.Equal(b.Rating, second.Body.GetProperty("rating").GetDouble(), 6);
        Assert.Equal(b.Rating - 1500, second.Body.GetProperty("change").GetDouble(), 6);
        var annSees = await api.Get("/v1/duels/" + room + "/results/0", ann.Token);
        Assert.Equal(("agreed", a.Rating), (annSees.Body.GetProperty("outcome").GetString(), annSees.Body.GetProperty("rating").GetDouble()));
        // Reported again: judged already, nothing moves twice.
        Assert.Equal("agreed", (await api.Post("/v1/duels/" + room + "/results", Report(0, 41, 35), ann.Token)).Body.GetProperty("outcome").GetString());
        Assert.Equal(a, await store.GetDuelRatingAsync(ann.Id));

        // A rematch in the same room that the two screens counted differently.
        Assert.Equal("pending", (await api.Post("/v1/duels/" + room + "/results", Report(1, 30, 30), ann.Token)).Body.GetProperty("outcome").GetString());
        Assert.Equal("disagreed", (await api.Post("/v1/duels/" + room + "/results", Report(1, 31, 30), bob.Token)).Body.GetProperty("outcome").GetString());
        // And one whose other report never came.
        Assert.Equal("pending", (await api.Post("/v1/duels/" + room + "/results", Report(2, 50, 0), ann.Token)).Body.GetProperty("outcome").GetString());
        Assert.Equal("pending", (await api.Get("/v1/duels/" + room + "/results/2", ann.Token)).Body.GetProperty("outcome").GetString());
        var swept = await host.Service<DuelResults>().SweepAsync(CancellationToken.None, TimeSpan.Zero);
        Assert.Equal(["missing"], swept.Select(s => s.Outcome));
        Assert.Equal("missing", (await api.Get("/v1/duels/" + room + "/results/2", ann.Token)).Body.GetProperty("outcome").GetString());
        Assert.Equal("missing", (await api.Post("/v1/duels/" + room + "/results", Report(2, 0, 50), bob.Token)).Body.GetProperty("outcome").GetString());
        Assert.Equal(a, await store.GetDuelRatingAsync(ann.Id));
        Assert.Equal(b, await store.GetDuelRatingAsync(bob.Id));

        // The board lists by rating; the agreed duel earned its achievements.
        var board = await api.Get("/v1/leaderboards/duel-rating?top=10");
        Assert.Equal(["Ann", "Bob"], board.Body.GetProperty("top").EnumerateArray().Select(r => r.GetProperty("name").GetString()));
        Assert.Equal([1662L, 1338L], board.Body.GetProperty("top").EnumerateArray().Select(r => r.GetProperty("score").GetInt64()));
        Assert.Equal(HttpStatusCode.BadRequest, (await api.Report(ann, 3000, "duel-rating")).Status);
        var annHolds = (await store.GetAchievementsAsync(ann.Id)).Select(h => h.Id).Order().ToArray();
        var bobHolds = (await store.GetAchievementsAsync(bob.Id)).Select(h => h.Id).Order().ToArray();
        Assert.Equal(["duel-completed-1", "duel-won-1"], annHolds);
        Assert.Equal(["duel-completed-1"], bobHolds);
        Assert.True(Judged("agreed") >= agreedBefore + 1 && Judged("disagreed") >= disagreedBefore + 1 && Judged("missing") >= missingBefore + 1);
    }
}

public sealed class SqliteDuelRatingTests : IDisposable
{
    private readonly TempDir _dir = new();

    [Fact]
    public Task Reports_that_agree_move_both_ratings_once_and_others_change_nothing() =>
        DuelScenarios.Reports_that_agree_move_both_ratings_once_and_others_change_nothing(() => ServicesHost.StartAsync(TestOptions.Sqlite(_dir.Path)));

    public void Dispose() => _dir.Dispose();
}

[Collection("postgres")]
public sealed class PostgresDuelRatingTests(PostgresCluster pg)
{
    [PostgresFact]
    public async Task Reports_that_agree_move_both_ratings_once_and_others_change_nothing()
    {
        string db = await pg.NewDatabaseAsync();
        await DuelScenarios.Reports_that_agree_move_both_ratings_once_and_others_change_nothing(() => ServicesHost.StartAsync(TestOptions.Postgres(db)));
    }
}

public class Glicko2Tests
{
    [Fact]
    public void The_rating_moves_as_in_Glickmans_worked_example()
    {
        // Glickman's example: 1500/200/0.06 beats 1400/30, loses to 1550/100 and to 1700/300.
        var after = Glicko2.Update(new Glicko(1500, 200, 0.06), [(new Glicko(1400, 30, 0.06), 1), (new Glicko(1550, 100, 0.06), 0), (new Glicko(1700, 300, 0.06), 0)]);
        // The paper rounds as it goes (1464.06, 151.52); computed through, it is 1464.05 and 151.52.
        Assert.InRange(after.Rating, 1464.04, 1464.07);
        Assert.InRange(after.Deviation, 151.50, 151.53);
        Assert.InRange(after.Volatility, 0.059990, 0.059999);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.5)]
    [InlineData(0.0)]
    public void A_duel_between_equals_moves_them_apart_by_its_result_and_a_draw_not_at_all(double scoreA)
    {
        var (a, b) = Glicko2.Duel(Glicko.New, Glicko.New, scoreA);
        Assert.Equal(a.Rating - 1500, 1500 - b.Rating, 6);
        Assert.Equal(Math.Sign(scoreA - 0.5), Math.Sign(Math.Round(a.Rating - 1500, 6)));
        Assert.True(a.Deviation < 350 && b.Deviation < 350);
    }
}
