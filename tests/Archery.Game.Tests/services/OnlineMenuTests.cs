/*
 * Runs the real menu against a real services host over HTTP on this machine, one fresh host and
 * data folder for each test. InitializeAsync starts the host, Menu builds a menu pointed at it,
 * and the test makes the visit itself once everything is set. Until then steps frames and lets
 * real time pass until the awaited thing has happened. Call and Player talk to the host directly,
 * to play the operator or other players and to check what the server has stored. Some tests stop
 * the host and start it again on the same port and folder to play an outage.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Archery.Engine;
using Archery.Game;
using Archery.Game.Tests.Menu;
using Archery.Server.Services;

namespace Archery.Game.Tests.Services;

/// <summary>
/// The menu against the real online services in this process (on SQLite in a folder of their own):
/// the menu is stepped frame by frame while the HTTP calls run for real, so every wait here is bounded
/// in real time and ends as soon as what it waits for is on screen.
/// </summary>
public sealed class OnlineMenuTests : IAsyncLifetime
{
    /// <summary>
    /// Given to the host in Options and sent with the admin calls; the two must match or those
    /// calls are refused.
    /// </summary>
    private const string Admin = "menu-test-admin-token";
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees the players or scores
    /// of another.
    /// </summary>
    private readonly string _serverDir = Directory.CreateTempSubdirectory("archery-online-").FullName;
    /// <summary>
    /// Not readonly, because the outage tests stop this host and put a new one in its place.
    /// DisposeAsync then closes whichever is current.
    /// </summary>
    private ServicesHost _server = null!;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Built anew at each use but with the same DataDir, so a restarted host finds the players and
    /// scores of the one before. The longest message wait of 5 s matches the one the menu is given.
    /// </summary>
    private ServicesOptions Options => new() { DataDir = _serverDir, AdminToken = Admin, RatePerAddress = 0, RatePerToken = 0, MaxMessageWaitSeconds = 5 };

    public async Task InitializeAsync() => _server = await ServicesHost.StartAsync(Options);

    public async Task DisposeAsync()
    {
        // The host goes first, since it keeps its data in the folder deleted below. A folder that
        // still cannot be deleted is left behind and does not fail the test.
        await _server.DisposeAsync();
        _http.Dispose();
        try { Directory.Delete(_serverDir, true); } catch (IOException) { }
    }

    /// <summary>A menu on the online services; the visit is left to the test.</summary>
    private MenuHarness Menu(bool named = true, Action<MenuHarness>? seed = null)
    {
        // Built without opening it, because the settings and the online services have to be in
        // place before the first visit uses them.
        var m = new MenuHarness(open: false, named: named, seed: seed);
        // Retrying after 1 s keeps the outage tests short: the menu notices a returned server well
        // within the 20 s that Until allows.
        m.Engine.SetService(new ServiceSettings { ServicesRetrySeconds = 1, MessagesWait = TimeSpan.FromSeconds(5) });
        OnlineServices.Use(m.Engine, _server.BaseAddress);
        return m;
    }

    /// <summary>Steps the game until the condition holds, for at most <paramref name="seconds"/> of real time.</summary>
    private static async Task<bool> Until(MenuHarness m, Func<bool> condition, double seconds = 20)
    {
        // The limit is real time, not game time, because the answers come over real HTTP. A game
        // clock stepped quickly would run out before the server could reply.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            m.Host.Step();
            // The short pause gives the HTTP calls time to get on between frames.
            await Task.Delay(4);
        }
        // One last look after the limit, in case the final step brought the condition about.
        return condition();
    }

    /// <summary>
    /// Treats a destroyed text as absent, so a wait on a screen that was closed and reopened does
    /// not read the old one.
    /// </summary>
    private static string? Text(MenuHarness m, string name) => m.Engine.Ui.FindText(name) is { } t && !t.GameObject.IsDestroyed ? t.text : null;

    private async Task<JsonElement> Call(HttpMethod method, string path, string? json = null, string? token = null)
    {
        using var req = new HttpRequestMessage(method, new Uri(_server.BaseAddress, path));
        if (json != null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await _http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        // Fails the test on a status other than success and puts the server's own answer in the
        // message. Callers can therefore read the result without checking it.
        Assert.True(res.IsSuccessStatusCode, method + " " + path + ": " + (int)res.StatusCode + " " + text);
        // An empty body gives a default element, which has no properties to read.
        return text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// Makes another player directly at the server, without a menu, and reports one score under
    /// that player's token. The name goes into the JSON unescaped, so it must hold no quotes or
    /// backslashes.
    /// </summary>
    private async Task<string> Player(string name, long score)
    {
        var p = await Call(HttpMethod.Post, "v1/players", "{\"name\":\"" + name + "\"}");
        var token = p.GetProperty("token").GetString()!;
        await Call(HttpMethod.Post, "v1/leaderboards/total-points/scores", "{\"score\":" + score + "}", token);
        return token;
    }

    [Fact]
    public async Task The_name_typed_at_the_first_start_is_the_players_name_at_the_server_with_its_tag()
    {
        using var m = Menu(named: false);
        m.Visit();
        Assert.True(m.Visible("NamePanel/Card"));
        // No account is made while the name is still being chosen (it would be made under the name offered).
        Assert.False(await Until(m, () => m.Log.Lines.Any(l => l.Contains("creating the player")), 1.5), "signed in before the name was chosen");
        // Clears the offered name first; otherwise "Robin" would be added to the end of it.
        for (int i = 0; i < 8; i++) m.Host.TapKey("backspace");
        m.Host.Type("Robin"); m.Host.Step();
        m.Host.TapKey("return");

        var profile = Platform.Profile(m.Engine);
        Assert.True(await Until(m, () => m.Text("ProfileCard/ProfileStatus") == profileCard.OnlineText), "never online");
        // Waited for separately, since the tag is given by the server and the card may say it is
        // online before the name is redrawn.
        Assert.True(await Until(m, () => m.Text("ProfileCard/ProfileName").StartsWith("Robin #")), m.Text("ProfileCard/ProfileName"));
        // Made once, as Robin: no account under another name, no rename after.
        Assert.Contains(m.Log.Lines, l => l.StartsWith("game services: created as Robin", StringComparison.Ordinal));
        Assert.DoesNotContain(m.Log.Lines, l => l.Contains("name Robin taken") || l.Contains("created as Archer"));
        // Asks the server with the player's own token, so the name and tag on the card are
        // compared with what is really stored there.
        var me = await Call(HttpMethod.Get, "v1/players/me", token: profile.Token);
        Assert.Equal("Robin", me.GetProperty("name").GetString());
        Assert.Equal("Robin #" + me.GetProperty("tag").GetInt32(), m.Text("ProfileCard/ProfileName"));
        // The card's badge is the account's, the one a duel on this server shows on both screens.
        string id = me.GetProperty("id").GetString()!;
        Assert.Equal(id, profile.BadgeId);
        // Draws the picture for the account's id with the shared code and compares it, pixel by
        // pixel, with the one the card has registered.
        Assert.Equal(ProfilePicture.Decode(Archery.Net.PlayerPicture.Png(id)).Picture!.Rgba, m.Engine.Ui.Pictures[profileCard.BadgeKey].Rgba);
        // The profile file keeps the account; the log never shows the token.
        var file = File.ReadAllText(Path.Combine(m.Dir, "player_profile.json"));
        Assert.Contains(profile.Token!, file);
        Assert.DoesNotContain(m.Log.Lines, l => l.Contains(profile.Token!));
    }

    [Fact]
    public async Task The_leaderboard_shows_three_players_in_order_with_the_players_own_row_and_an_achievement_granted_by_the_report()
    {
        await Player("Ann", 2000);
        await Player("Bob", 900);
        // The two sessions add up to 300 + 45 = 345, the total the menu reports and the score
        // expected on the board. It puts the player third, below 2000 and 900.
        using var m = Menu(seed: h => { h.SeedSession(1, 300); h.SeedSession(2, 45); });
        m.Visit();
        Assert.True(await Until(m, () => Platform.GameServices(m.Engine).IsOnline), "never signed in");
        m.Click("LeaderboardButton");
        // The rank line appears only once the board has come, so it marks the end of loading. If
        // it never does, the failure message shows what the screen says instead.
        Assert.True(await Until(m, () => Text(m, "LbMe")?.StartsWith("Your rank") == true), Text(m, "LbMe") ?? Text(m, "LbEmpty"));
        // The server picks the tags, so they are cut off at " #" before the names are compared.
        Assert.Equal(new[] { "Ann", "Bob", "Archer" }, new[] { 1, 2, 3 }.Select(i => Text(m, "LbName" + i)!.Split(" #")[0]));
        Assert.Equal(new[] { "2,000", "900", "345" }, new[] { 1, 2, 3 }.Select(i => Text(m, "LbScore" + i)));
        Assert.NotNull(m.Engine.Find("LbMine3"));
        Assert.Equal("Your rank: #3 of 3  ·  345 points", Text(m, "LbMe"));
        Assert.Null(Text(m, "LbName4"));

        // The report the Leaderboard button made passed 100 points: the server granted it and the note says so.
        Assert.True(await Until(m, () => Text(m, "ToastText") != null), "no note of the achievement");
        Assert.Equal("Achievement unlocked: First hundred", Text(m, "ToastText"));
        m.Click(ServiceScreens.LeaderboardName + "/Panel/Close");
        m.Click("AchievementsButton");
        Assert.True(await Until(m, () => Text(m, "AchName1") != null));
        Assert.Equal("First hundred", Text(m, "AchName1"));
        // Only the granted achievement has a row here: 345 points pass the step at 100 and not the
        // one at 500.
        Assert.Null(Text(m, "AchName2"));
    }

    [Fact]
    public async Task A_switch_the_operator_turns_on_brings_the_update_prompt_on_the_visit_after_the_next()
    {
        using var m = Menu();
        int fetches = 0;
        // Each visit starts a fetch of the switches. The log is never cleared, so visit n has to
        // wait for n completed lines, or the next step would run ahead of the fetch.
        async Task VisitAndFetch()
        {
            m.Visit();
            fetches++;
            Assert.True(await Until(m, () => m.Log.Count("Fetch completed successfully!") >= fetches), "the fetch of visit " + fetches + " never completed");
        }
        await VisitAndFetch();
        Assert.False(m.Visible("UpdatePanel/Card"));

        await Call(HttpMethod.Put, "v1/admin/config", "{\"update_on_off\": true}", Admin);
        await VisitAndFetch(); // fetches the switch, and copies the values active before it
        Assert.False(m.Visible("UpdatePanel/Card"));
        await VisitAndFetch(); // copies it into the store after the menu has read the store
        Assert.False(m.Visible("UpdatePanel/Card"));
        // The fourth visit finds the switch in the store when the menu reads it, so the prompt is
        // there at once and no fetch has to be waited for.
        m.Visit();
        Assert.True(m.Visible("UpdatePanel/Card"));
    }

    [Fact]
    public async Task An_operators_message_reaches_the_running_menu_within_ten_seconds_as_a_notice()
    {
        using var m = Menu();
        m.Visit();
        var push = (OnlinePushMessages)Platform.PushMessages(m.Engine);
        // LastId turns 0 or higher with the first answer, which only tells the client where to
        // wait from. A message posted before that would count as old and never be shown.
        Assert.True(await Until(m, () => push.LastId >= 0), "the wait for messages never started");
        await Call(HttpMethod.Post, "v1/admin/messages", "{\"text\":\"The range closes at noon.\"}", Admin);
        // Taken after the post has returned, so the 10 s cover the way from the server to the
        // screen and not the operator's own call.
        var sent = DateTime.UtcNow;
        Assert.True(await Until(m, () => m.Visible("NoticePanel/Card"), 10), "no notice within 10 s");
        Assert.True(DateTime.UtcNow - sent < TimeSpan.FromSeconds(10));
        Assert.Equal("The range closes at noon.", m.Text("NoticePanel/Card/NoticeText"));
        Assert.Equal(firebaseNotification.NoticeTitle, m.Text("NoticePanel/Card/Title"));
    }

    [Fact]
    public async Task Scores_reported_while_the_server_is_down_wait_in_the_data_folder_and_go_once_it_answers_again()
    {
        using var m = Menu(seed: h => h.SeedSession(1, 640));
        m.Visit();
        Assert.True(await Until(m, () => Platform.GameServices(m.Engine).IsOnline), "never signed in");
        var token = Platform.Profile(m.Engine).Token!;
        // Kept because the menu holds on to the address it was given, so the new host has to
        // listen on the same port.
        var port = _server.BaseAddress.Port;
        await _server.DisposeAsync();

        // The click both reports the total of 640 and asks for the board, and with the host gone
        // both must fail gently.
        m.Click("LeaderboardButton");
        var pending = Path.Combine(m.Dir, "pending_scores.json");
        Assert.True(await Until(m, () => m.Text("ProfileCard/ProfileStatus") == profileCard.OfflineText), "still says online");
        // The waiting report is stored as one number for each board id, here the total from the
        // seeded session.
        Assert.Equal("{\"total-points\":640}", File.ReadAllText(pending));
        Assert.True(await Until(m, () => Text(m, "LbEmpty") == ServiceScreens.Unreachable));
        Assert.EndsWith("offline: your scores are sent when the services answer", Text(m, "LbPlayer"));
        m.Click(ServiceScreens.LeaderboardName + "/Panel/Close");

        // A second run of the game while the server is still away keeps the report waiting.
        _server = await ServicesHost.StartAsync(Options, "http://127.0.0.1:" + port);
        Assert.True(await Until(m, () => m.Text("ProfileCard/ProfileStatus") == profileCard.OnlineText), "never back online");
        Assert.True(await Until(m, () => ((OnlineGameServices)Platform.GameServices(m.Engine)).PendingScores.Count == 0), "the waiting report was never sent");
        // Reads the board from the server with the player's token, as proof that the score arrived
        // and did not just leave the waiting list.
        var board = await Call(HttpMethod.Get, "v1/leaderboards/total-points?around=me", token: token);
        Assert.Equal(640, board.GetProperty("me").GetProperty("score").GetInt64());
        // Once sent, the file stays and holds an empty object.
        Assert.Equal("{}", File.ReadAllText(pending));
    }

    [Fact]
    public async Task A_game_started_while_the_server_is_away_plays_offline_and_signs_up_once_it_answers()
    {
        var port = _server.BaseAddress.Port;
        // Stopped before the menu is built, so the game has never reached the server. Menu still
        // takes the address from the stopped host, where the new one will later listen.
        await _server.DisposeAsync();
        using var m = Menu();
        m.Visit();
        m.Host.StepSeconds(0.5f);
        Assert.Equal(profileCard.OfflineText, m.Text("ProfileCard/ProfileStatus"));
        Assert.Equal("Archer", m.Text("ProfileCard/ProfileName")); // no tag before the server gives one
        // No token means no account yet. The sign-up has to come from a later retry, with no
        // further visit by the player.
        Assert.Null(Platform.Profile(m.Engine).Token);

        _server = await ServicesHost.StartAsync(Options, "http://127.0.0.1:" + port);
        Assert.True(await Until(m, () => m.Text("ProfileCard/ProfileStatus") == profileCard.OnlineText), "never signed up");
        Assert.StartsWith("Archer #", m.Text("ProfileCard/ProfileName"));
        var me = await Call(HttpMethod.Get, "v1/players/me", token: Platform.Profile(m.Engine).Token);
        // The id kept in the profile must be the one the server gives for this token.
        Assert.Equal(Platform.Profile(m.Engine).ServerId, me.GetProperty("id").GetString());
    }

    [Fact]
    public async Task A_profile_that_cannot_be_read_makes_no_account_at_the_server_and_is_left_as_it_was()
    {
        // The profile breaks off in the middle of its JSON. It may belong to an existing account,
        // so the game must neither sign up anew nor write over it.
        using var m = Menu(named: false, seed: h => File.WriteAllText(Path.Combine(h.Dir, "player_profile.json"), "{ \"Id\": "));
        m.Visit();
        // The first start's name prompt answered: that is when an account would be made.
        m.Host.TapKey("return");
        var end = DateTime.UtcNow.AddSeconds(3);
        while (DateTime.UtcNow < end) { m.Host.Step(); await Task.Delay(4); } // three retries' worth
        // A fixed 3 s is used above because the test expects nothing to happen, which leaves no
        // condition to wait for.
        Assert.Null(Platform.Profile(m.Engine).Token);
        Assert.Equal(profileCard.OfflineText, m.Text("ProfileCard/ProfileStatus"));
        // Logged once, although there was time for several retries.
        Assert.Equal(1, m.Log.Count("not signing in: the profile file cannot be read"));
        // The broken text is still there unchanged, so whatever it held can still be looked at by
        // hand.
        Assert.Equal("{ \"Id\": ", File.ReadAllText(Path.Combine(m.Dir, "player_profile.json")));
    }
}
