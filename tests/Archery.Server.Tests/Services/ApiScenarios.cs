using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Archery.Server.Services;
using Archery.Server.Services.Store;

namespace Archery.Server.Tests.Services;

/// <summary>What the services must do on either store; each store's test class runs these.</summary>
public static class ApiScenarios
{
    private static string[] Ids(JsonElement list) => list.EnumerateArray().Select(a => a.GetProperty("id").GetString()!).ToArray();

    private static (long Rank, string Name, long Score) Row(JsonElement r) =>
        (r.GetProperty("rank").GetInt64(), r.GetProperty("name").GetString()!, r.GetProperty("score").GetInt64());

    public static async Task Players_get_tags_keep_their_best_and_earn_point_achievements(Func<Task<ServicesHost>> start)
    {
        await using var host = await start();
        using var api = new Api(host.BaseAddress);
        var ann = await api.NewPlayer("Ann");
        var bob = await api.NewPlayer("Bob");
        var cid = await api.NewPlayer("Cid");
        var robin1 = await api.NewPlayer("Robin");
        var robin2 = await api.NewPlayer("Robin");
        Assert.NotEqual(robin1.Tag, robin2.Tag);
        Assert.NotEqual(robin1.Id, robin2.Id);
        Assert.InRange(robin1.Tag, 1000, 9999);
        Assert.Equal(43, ann.Token.Length);
        Assert.Equal("Zoé", (await api.NewPlayer(" Zoe\u0301 ")).Name);
        Assert.Equal("Лучник_2", (await api.NewPlayer("Лучник_2")).Name);

        var first = await api.Report(ann, 120);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal((120L, true), (first.Body.GetProperty("best").GetInt64(), first.Body.GetProperty("improved").GetBoolean()));
        Assert.Equal(["points-100"], Ids(first.Body.GetProperty("granted")));
        Assert.Equal(["points-100", "points-500", "points-1000"], Ids((await api.Report(bob, 1200)).Body.GetProperty("granted")));
        await api.Report(cid, 1200);
        var lower = await api.Report(ann, 80);
        Assert.Equal((120L, false, 0), (lower.Body.GetProperty("best").GetInt64(), lower.Body.GetProperty("improved").GetBoolean(), lower.Body.GetProperty("granted").GetArrayLength()));
        Assert.Empty(Ids((await api.Report(ann, 130)).Body.GetProperty("granted")));

        var board = await api.Get("/v1/leaderboards/total-points?top=10&around=me", ann.Token);
        Assert.Equal(HttpStatusCode.OK, board.Status);
        var top = board.Body.GetProperty("top").EnumerateArray().Select(Row).ToArray();
        Assert.Equal(3, top.Length);
        Assert.Equal([(1L, 1200L), (1L, 1200L), (3L, 130L)], top.Select(r => (r.Rank, r.Score)));
        Assert.Equal(["Bob", "Cid"], top.Take(2).Select(r => r.Name).Order());
        Assert.Equal((3L, "Ann", 130L), Row(board.Body.GetProperty("me")));
        Assert.Equal(2, board.Body.GetProperty("around").GetArrayLength());
        Assert.Equal(3, board.Body.GetProperty("players").GetInt64());
        Assert.Equal(JsonValueKind.Null, (await api.Get("/v1/leaderboards/total-points?around=me", robin1.Token)).Body.GetProperty("me").ValueKind);
        Assert.Equal(JsonValueKind.Null, (await api.Get("/v1/leaderboards/total-points")).Body.GetProperty("me").ValueKind);

        var held = await api.Get("/v1/players/me/achievements", bob.Token);
        Assert.Equal(["points-100", "points-500", "points-1000"], Ids(held.Body));
        Assert.All(held.Body.EnumerateArray(), a => Assert.True(a.GetProperty("unlockedAt").GetDateTimeOffset() > DateTimeOffset.UtcNow.AddMinutes(-5)));
        Assert.Equal(3, (await api.Get("/v1/players/me/achievements", cid.Token)).Body.GetArrayLength());
        Assert.Equal(0, (await api.Get("/v1/players/me/achievements", robin1.Token)).Body.GetArrayLength());

        var me = await api.Get("/v1/players/me", ann.Token);
        Assert.Equal((ann.Id, "Ann", ann.Tag), (me.Body.GetProperty("id").GetString(), me.Body.GetProperty("name").GetString(), me.Body.GetProperty("tag").GetInt32()));
        var renamed = await api.Put("/v1/players/me/name", "{\"name\":\"Annie\"}", ann.Token);
        Assert.Equal(HttpStatusCode.OK, renamed.Status);
        Assert.Equal("Annie", (await api.Get("/v1/players/me", ann.Token)).Body.GetProperty("name").GetString());
        Assert.Equal("Annie", Row((await api.Get("/v1/leaderboards/total-points?around=me", ann.Token)).Body.GetProperty("me")).Name);
    }

    public static async Task Another_players_token_reaches_only_that_player(Func<Task<ServicesHost>> start)
    {
        await using var host = await start();
        using var api = new Api(host.BaseAddress);
        var ann = await api.NewPlayer("Ann");
        var bob = await api.NewPlayer("Bob");
        await api.Report(ann, 100);
        await api.Report(bob, 300);
        Assert.Equal(bob.Id, (await api.Get("/v1/players/me", bob.Token)).Body.GetProperty("id").GetString());
        var board = await api.Get("/v1/leaderboards/total-points?around=me", ann.Token);
        Assert.Equal((2L, "Ann", 100L), Row(board.Body.GetProperty("me")));
        Assert.Equal(["points-100"], Ids((await api.Get("/v1/players/me/achievements", ann.Token)).Body));
    }

    public static async Task A_restart_loses_nothing(Func<Task<ServicesHost>> start)
    {
        Api.Player ann;
        long message;
        await using (var host = await start())
        {
            using var api = new Api(host.BaseAddress);
            ann = await api.NewPlayer("Ann");
            await api.Report(ann, 600);
            Assert.Equal(HttpStatusCode.OK, (await api.Put("/v1/admin/config", "{\"update_on_off\":true,\"update_url_link\":\"https://example.invalid/archery\"}", TestOptions.Admin)).Status);
            message = (await api.Post("/v1/admin/messages", "{\"text\":\"Maintenance at noon\"}", TestOptions.Admin)).Body.GetProperty("id").GetInt64();
        }
        await using (var host = await start())
        {
            using var api = new Api(host.BaseAddress);
            Assert.Equal("Ann", (await api.Get("/v1/players/me", ann.Token)).Body.GetProperty("name").GetString());
            Assert.Equal((1L, "Ann", 600L), Row((await api.Get("/v1/leaderboards/total-points?around=me", ann.Token)).Body.GetProperty("me")));
            Assert.Equal(["points-100", "points-500"], Ids((await api.Get("/v1/players/me/achievements", ann.Token)).Body).Order());
            var config = (await api.Get("/v1/config")).Body;
            Assert.True(config.GetProperty("values").GetProperty("update_on_off").GetBoolean());
            Assert.Equal("https://example.invalid/archery", config.GetProperty("values").GetProperty("update_url_link").GetString());
            Assert.NotEqual(JsonValueKind.Null, config.GetProperty("changedAt").ValueKind);
            var messages = (await api.Get("/v1/messages?after=0")).Body;
            Assert.Equal(message, messages.GetProperty("last").GetInt64());
            Assert.Equal("Maintenance at noon", messages.GetProperty("messages")[0].GetProperty("text").GetString());
        }
    }

    public static async Task Switches_and_messages_reach_the_games(Func<Task<ServicesHost>> start)
    {
        await using var host = await start();
        using var api = new Api(host.BaseAddress);
        var empty = (await api.Get("/v1/config")).Body;
        Assert.Empty(empty.GetProperty("values").EnumerateObject());
        Assert.Equal(JsonValueKind.Null, empty.GetProperty("changedAt").ValueKind);
        await api.Put("/v1/admin/config", "{\"admob_on\":true,\"update_url_link\":\"https://example.invalid/a\",\"level\":3}", TestOptions.Admin);
        var set = await api.Put("/v1/admin/config", "{\"admob_on\":null}", TestOptions.Admin);
        Assert.Equal(HttpStatusCode.OK, set.Status);
        var values = (await api.Get("/v1/config")).Body.GetProperty("values");
        Assert.Equal(["level", "update_url_link"], values.EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal(3, values.GetProperty("level").GetInt32());

        var start0 = (await api.Get("/v1/messages")).Body;
        Assert.Equal(0, start0.GetProperty("messages").GetArrayLength());
        long last = start0.GetProperty("last").GetInt64();
        var clock = Stopwatch.StartNew();
        var poll = api.Get("/v1/messages?after=" + last + "&wait=20");
        await Task.Delay(300);
        Assert.False(poll.IsCompleted);
        Assert.Equal(HttpStatusCode.Created, (await api.Post("/v1/admin/messages", "{\"text\":\"A new season starts\"}", TestOptions.Admin)).Status);
        var got = (await poll).Body;
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), clock.Elapsed.ToString());
        Assert.Equal("A new season starts", got.GetProperty("messages")[0].GetProperty("text").GetString());
        Assert.Equal(0, (await api.Get("/v1/messages?after=" + got.GetProperty("last").GetInt64())).Body.GetProperty("messages").GetArrayLength());
    }

    /// <summary>Ranks from the range counts agree with counting every better score, through reports that move players between ranges and a change of the ranges.</summary>
    public static async Task Ranks_from_ranges_match_a_full_count(IServicesStore store)
    {
        await store.MigrateAsync();
        var board = BoardDefinition.PlayerBest("rank-check", 4683);
        await store.PrepareBoardsAsync([board]);
        var rnd = new Random(7);
        var players = new List<string>();
        for (int i = 0; i < 150; i++) players.Add((await store.CreatePlayerAsync("P" + i, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32))).Id);
        var best = new Dictionary<string, long>();
        // Scores bunched in a few ranges so players share ranges and scores.
        long[] centres = [3, 17, 1200, 1203, 4683];
        for (int round = 0; round < 3; round++)
            await Parallel.ForEachAsync(players.Where((_, i) => (i + round) % 2 == 0 || round == 0), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (p, ct) =>
            {
                long s;
                lock (rnd) s = Math.Clamp(centres[rnd.Next(centres.Length)] + rnd.Next(-4, 5), 0, 4683);
                await store.ReportScoreAsync(p, board, s, ct);
                lock (best) best[p] = Math.Max(best.GetValueOrDefault(p, -1), s);
            });

        async Task Check(BoardDefinition b)
        {
            foreach (var p in players.Where((_, i) => i % 5 == 0))
            {
                var v = await store.GetBoardAsync(b, p, 10, 3);
                Assert.Equal(1 + best.Values.Count(x => x > best[p]), v.Me!.Rank);
                Assert.Equal(best[p], v.Me.Score);
                Assert.Equal(players.Count, v.Players);
                foreach (var r in v.Around.Concat(v.Top))
                    Assert.Equal(1 + best.Values.Count(x => x > r.Score), r.Rank);
            }
            var top = (await store.GetBoardAsync(b, null, 10, 0)).Top;
            Assert.Equal(best.Values.OrderDescending().Take(10), top.Select(r => r.Score));
        }
        await Check(board);
        var wider = BoardDefinition.PlayerBest("rank-check", 100_000);
        await store.PrepareBoardsAsync([wider]);
        await Check(wider);
        var coarse = board with { BucketWidth = 7, BlockSize = 4 };
        await store.PrepareBoardsAsync([coarse]);
        await Check(coarse);
        // Reports keep the rebuilt counts right.
        foreach (var p in players.Take(40))
        {
            long s = Math.Min(4683, best[p] + 9);
            await store.ReportScoreAsync(p, coarse, s);
            best[p] = s;
        }
        await Check(coarse);
    }

    /// <summary>Reports of the same players racing each other, their first ones among them: each keeps the highest, every achievement is granted once, and the counts behind the ranks stay exact.</summary>
    public static async Task Racing_reports_of_one_player_keep_the_highest_and_exact_counts(IServicesStore store)
    {
        await store.MigrateAsync();
        // Small blocks, so reports move players between blocks as well as buckets.
        var board = BoardDefinition.PlayerBest(BoardCatalogue.TotalPoints, 4683) with { BlockSize = 4 };
        await store.PrepareBoardsAsync([board]);
        var rnd = new Random(11);
        var players = new List<string>();
        for (int i = 0; i < 12; i++) players.Add((await store.CreatePlayerAsync("R" + i, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32))).Id);
        var sent = players.SelectMany(p => Enumerable.Range(0, 16).Select(_ => (Player: p, Score: (long)rnd.Next(0, 4684)))).OrderBy(_ => rnd.Next()).ToList();
        var outcomes = await Task.WhenAll(sent.Select(x => Task.Run(() => store.ReportScoreAsync(x.Player, board, x.Score))));

        var best = players.ToDictionary(p => p, p => sent.Where(x => x.Player == p).Max(x => x.Score));
        foreach (var p in players)
        {
            var mine = sent.Select((x, i) => (x, o: outcomes[i])).Where(e => e.x.Player == p).ToList();
            var earned = Archery.Net.Achievements.ForBest(board.Id, best[p]).Select(a => a.Id).Order().ToList();
            Assert.Equal(earned, mine.SelectMany(e => e.o.Granted).Select(g => g.Id).Order().ToList());
            Assert.Equal(earned, (await store.GetAchievementsAsync(p)).Select(h => h.Id).Order().ToList());
            Assert.All(mine, e => Assert.True(e.o.Best >= e.x.Score && e.o.Best <= best[p]));
            Assert.Single(mine, e => e.o.Improved && e.o.Best == best[p]);

            var v = await store.GetBoardAsync(board, p, 10, 3);
            Assert.Equal(best[p], v.Me!.Score);
            Assert.Equal(1 + best.Values.Count(x => x > best[p]), v.Me.Rank);
            Assert.Equal(players.Count, v.Players);
            foreach (var r in v.Around.Concat(v.Top))
                Assert.Equal(1 + best.Values.Count(x => x > r.Score), r.Rank);
        }
    }

    /// <summary>Many writes at once: each is stored whole or not at all, one that fails takes nobody else's with it.</summary>
    public static async Task Concurrent_writes_stand_or_fall_alone(SqlServicesStore store)
    {
        await store.MigrateAsync();
        var writes = Enumerable.Range(0, 60).Select(i => store.WriteAsync(async s =>
        {
            await s.ExecuteAsync("INSERT INTO remote_config (config_key, value, changed_at) VALUES (@k, '1', 0)", CancellationToken.None, ("@k", "k" + i));
            if (i % 7 == 3) throw new InvalidOperationException("piece " + i + " fails");
            // A duplicate key fails inside the store, as a taken tag does.
            if (i % 11 == 5) await s.ExecuteAsync("INSERT INTO remote_config (config_key, value, changed_at) VALUES (@k, '2', 0)", CancellationToken.None, ("@k", "k" + i));
            return i;
        })).ToArray();
        for (int i = 0; i < writes.Length; i++)
        {
            bool fails = i % 7 == 3 || i % 11 == 5;
            if (fails) await Assert.ThrowsAnyAsync<Exception>(() => writes[i]);
            else Assert.Equal(i, await writes[i]);
        }
        var keys = (await store.GetConfigAsync()).Entries.Select(e => e.Key).ToHashSet();
        var expected = Enumerable.Range(0, 60).Where(i => !(i % 7 == 3 || i % 11 == 5)).Select(i => "k" + i).ToHashSet();
        Assert.Equal(expected, keys);
    }
}
