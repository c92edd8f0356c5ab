/*
 * Runs one set of scenarios from ApiScenarios against two databases, so SQLite and PostgreSQL are
 * held to the same behaviour. Scenarios about the HTTP interface receive a function that starts a
 * host, and may call it again to get a restart on the same data; scenarios about ranks and
 * concurrent writes receive a bare store. Each class adds tests for what only its database has:
 * the write-ahead log for SQLite, and two nodes sharing one database for PostgreSQL. A scenario
 * added for one class needs a matching line in the other.
 */
using Archery.Tests;
using Archery.Server.Services;
using Archery.Server.Services.Store;

namespace Archery.Server.Tests.Services;

/// <summary>The services over real HTTP on a SQLite file.</summary>
public sealed class SqliteServicesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not share a folder, while
    /// repeated starts within one test do.
    /// </summary>
    private readonly TempDir _dir = new();

    private Task<ServicesHost> Start() => ServicesHost.StartAsync(TestOptions.Sqlite(_dir.Path));

    [Fact] public Task Players_get_tags_keep_their_best_and_earn_point_achievements() => ApiScenarios.Players_get_tags_keep_their_best_and_earn_point_achievements(Start);
    [Fact] public Task Another_players_token_reaches_only_that_player() => ApiScenarios.Another_players_token_reaches_only_that_player(Start);
    [Fact] public Task A_restart_loses_nothing() => ApiScenarios.A_restart_loses_nothing(Start);
    [Fact] public Task Switches_and_messages_reach_the_games() => ApiScenarios.Switches_and_messages_reach_the_games(Start);

    [Fact]
    public async Task Ranks_from_ranges_match_a_full_count()
    {
        await using var store = SqliteServicesStore.InFolder(_dir.Path);
        await ApiScenarios.Ranks_from_ranges_match_a_full_count(store);
    }

    [Fact]
    public async Task Racing_reports_of_one_player_keep_the_highest_and_exact_counts()
    {
        await using var store = SqliteServicesStore.InFolder(_dir.Path);
        await ApiScenarios.Racing_reports_of_one_player_keep_the_highest_and_exact_counts(store);
    }

    [Fact]
    public async Task Concurrent_writes_stand_or_fall_alone()
    {
        await using var store = SqliteServicesStore.InFolder(_dir.Path);
        await ApiScenarios.Concurrent_writes_stand_or_fall_alone(store);
    }

    [Fact]
    public async Task The_file_is_in_the_data_folder_in_write_ahead_mode()
    {
        await using (var host = await Start())
        {
            using var api = new Api(host.BaseAddress);
            await api.NewPlayer("Ann");
            var mode = await ((SqlServicesStore)host.Store).ReadAsync(s => s.ScalarAsync("PRAGMA journal_mode", CancellationToken.None));
            Assert.Equal("wal", mode);
        }
        Assert.True(File.Exists(Path.Combine(_dir.Path, SqliteServicesStore.FileName)));
    }

    [Fact]
    public async Task Writes_reach_the_file_itself_while_the_store_stays_open()
    {
        await using var store = SqliteServicesStore.InFolder(_dir.Path);
        await store.MigrateAsync();
        string file = Path.Combine(_dir.Path, SqliteServicesStore.FileName);
        // Measured after the migration, so the tables' own pages do not count as growth.
        long before = new FileInfo(file).Length;
        // Some 50 pages of switches: far fewer than a log must hold before a commit would copy it over.
        await store.SetConfigAsync(Enumerable.Range(0, 200).ToDictionary(i => "key" + i, _ => (string?)("\"" + new string('x', 1000) + "\"")));
        // In write-ahead mode a commit goes to the log first, and the main file grows when the log
        // is copied into it. The 200 values of 1000 characters need at least 200,000 bytes there.
        // The store is still open, so the copying done when a database closes cannot explain the
        // growth.
        Assert.True(Wait.Until(() => new FileInfo(file).Length >= before + 200 * 1000), "the log was never copied into " + file);
        Assert.Equal(200, (await store.GetConfigAsync()).Entries.Count);
    }

    public void Dispose() => _dir.Dispose();
}

/// <summary>The same against a real PostgreSQL, each test on a database of its own.</summary>
[Collection("postgres")]
public sealed class PostgresServicesTests(PostgresCluster pg)
{
    /// <summary>
    /// The database is created once, outside the returned function. Each call of that function
    /// starts a host on the same database, which is what lets a restart scenario find its earlier
    /// data.
    /// </summary>
    private async Task<Func<Task<ServicesHost>>> Starter()
    {
        string db = await pg.NewDatabaseAsync();
        return () => ServicesHost.StartAsync(TestOptions.Postgres(db));
    }

    [PostgresFact] public async Task Players_get_tags_keep_their_best_and_earn_point_achievements() => await ApiScenarios.Players_get_tags_keep_their_best_and_earn_point_achievements(await Starter());
    [PostgresFact] public async Task Another_players_token_reaches_only_that_player() => await ApiScenarios.Another_players_token_reaches_only_that_player(await Starter());
    [PostgresFact] public async Task A_restart_loses_nothing() => await ApiScenarios.A_restart_loses_nothing(await Starter());
    [PostgresFact] public async Task Switches_and_messages_reach_the_games() => await ApiScenarios.Switches_and_messages_reach_the_games(await Starter());

    [PostgresFact]
    public async Task Ranks_from_ranges_match_a_full_count()
    {
        // No host is started, so the scenario works on the store directly, in a database that
        // holds no tables yet.
        await using var store = new PostgresServicesStore(await pg.NewDatabaseAsync());
        await ApiScenarios.Ranks_from_ranges_match_a_full_count(store);
    }

    [PostgresFact]
    public async Task Racing_reports_of_one_player_keep_the_highest_and_exact_counts()
    {
        await using var store = new PostgresServicesStore(await pg.NewDatabaseAsync());
        await ApiScenarios.Racing_reports_of_one_player_keep_the_highest_and_exact_counts(store);
    }

    [PostgresFact]
    public async Task Concurrent_writes_stand_or_fall_alone()
    {
        await using var store = new PostgresServicesStore(await pg.NewDatabaseAsync());
        await ApiScenarios.Concurrent_writes_stand_or_fall_alone(store);
    }

    [PostgresFact]
    public async Task Two_nodes_on_one_database_see_the_same_players()
    {
        string db = await pg.NewDatabaseAsync();
        // A board already holding scores whose ranges the nodes will find changed.
        await using (var old = new PostgresServicesStore(db))
        {
            await old.MigrateAsync();
            // Uses 100,000 as the board's top here, so the counts stored now belong to different
            // ranges from those the nodes use.
            var before = BoardDefinition.PlayerBest(BoardCatalogue.TotalPoints, 100_000);
            await old.PrepareBoardsAsync([before]);
            // Gives 500 players the scores 0, 7, 14 and so on up to 499 * 7 = 3493. That stays
            // below 4000, so the remainder never wraps and no two scores are equal.
            await old.SeedBoardAsync(before, 500, i => i * 7 % 4000);
        }
        // Both nodes start together: they migrate and rebuild the counts in turn.
        var starts = await Task.WhenAll(ServicesHost.StartAsync(TestOptions.Postgres(db)), ServicesHost.StartAsync(TestOptions.Postgres(db)));
        await using var a = starts[0];
        await using var b = starts[1];
        using var apiA = new Api(a.BaseAddress);
        using var apiB = new Api(b.BaseAddress);
        var ann = await apiA.NewPlayer("Ann");
        // Ann registered through node A but reports through node B, so B must find her and her
        // token in the shared database.
        await apiB.Report(ann, 700);
        var board = (await apiA.Get("/v1/leaderboards/total-points?around=me", ann.Token)).Body;
        Assert.Equal(700, board.GetProperty("me").GetProperty("score").GetInt64());
        // The 500 seeded players and Ann.
        Assert.Equal(501, board.GetProperty("players").GetInt64());
        // Players 101 to 499 have more than 700 points, which is 399 of them, so Ann's rank is
        // 400. Player 100 has exactly 700 and does not push her down, because equal scores share a
        // rank.
        Assert.Equal(1 + Enumerable.Range(0, 500).Count(i => i * 7 % 4000 > 700), board.GetProperty("me").GetProperty("rank").GetInt64());
        // Left unawaited so that the request can already be waiting at node A when the message is
        // posted through node B. The answer is awaited only after the post; awaiting it here would
        // hold the post back.
        var poll = apiA.Get("/v1/messages?after=0&wait=20");
        await apiB.Post("/v1/admin/messages", "{\"text\":\"hello from b\"}", TestOptions.Admin);
        Assert.Equal("hello from b", (await poll).Body.GetProperty("messages")[0].GetProperty("text").GetString());
    }
}
