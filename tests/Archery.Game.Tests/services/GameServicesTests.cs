/*
 * Tests the local game services through the calls the menu makes: signing in, reporting a total,
 * and opening the leaderboard or the achievements. A sign-in finishes only after some simulated
 * time, so the tests step the host before they read its outcome. Scores are kept only for a
 * signed-in player and are written to a file in the rig's folder. Tests about later runs open a
 * second rig on that folder, and the others read the texts on screen or the log.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Services;

public class GameServicesTests
{
    /// <summary>
    /// Gives null when no such text is on screen, which lets a test assert that a row is absent.
    /// </summary>
    private static string? Text(ServiceRig r, string name) => r.Engine.Ui.FindText(name)?.text;

    [Fact]
    public void Leaderboard_while_signed_out_signs_in_and_opens_in_the_same_call()
    {
        using var r = new ServiceRig();
        r.PlayServices.ShowLeaderboard();
        Assert.Equal(1, r.GameServices.SignInsStarted);
        // No frame has been stepped yet, so the screen opens inside the call while the sign-in is
        // still running. The header changes from "not signed in" once 0.3 s have passed.
        Assert.NotNull(r.Engine.Find(ServiceScreens.LeaderboardName));
        Assert.Equal("Archer · not signed in", Text(r, "LbPlayer"));
        r.Host.StepSeconds(0.3f);
        Assert.Equal("Archer · on this device", Text(r, "LbPlayer"));
        Assert.Equal("Robin", Text(r, "LbName1"));

        r.Click("Close");
        r.Host.Step();
        Assert.Null(r.Engine.Find(ServiceScreens.LeaderboardName));
        // Signed in now: no second sign-in.
        r.PlayServices.showHAchivment();
        Assert.Equal(1, r.GameServices.SignInsStarted);
        // Every achievement of the game is listed, none unlocked yet.
        Assert.Equal(Achievements.All.Select(a => a.Name + " (locked)"), Enumerable.Range(1, Achievements.All.Count).Select(i => Text(r, "AchName" + i)));
    }

    [Theory]
    [InlineData("leaderboard", 1)]
    [InlineData("achievements", 1)]
    [InlineData("signIn", 0)]
    public void A_declined_sign_in_is_logged_only_when_a_screen_asked_for_it(string call, int lines)
    {
        using var r = new ServiceRig();
        // Makes the sign-in fail. The failure is logged when a screen asked for it, while a plain
        // SignIn fails without that line; the player stays signed out in each case.
        r.GameServices.DeclineSignIn = true;
        if (call == "leaderboard") r.PlayServices.ShowLeaderboard();
        if (call == "achievements") r.PlayServices.showHAchivment();
        if (call == "signIn") r.PlayServices.SignIn();
        r.Host.StepSeconds(0.3f);
        Assert.Equal(lines, r.Log.Count(playServiceScript.SignInFailedLine));
        Assert.False(r.GameServices.IsAuthenticated);
    }

    [Theory]
    [InlineData(new[] { 120 }, 120L)]
    [InlineData(new[] { 0 }, 0L)]
    [InlineData(new[] { -5 }, -5L)]
    [InlineData(new[] { 300, 200 }, 300L)] // the best stays
    [InlineData(new[] { 200, 3000 }, 3000L)]
    public void Reported_totals_keep_the_players_best_on_the_local_leaderboard_across_runs(int[] reports, long shown)
    {
        var dir = Path.Combine(Path.GetTempPath(), "archery-lb-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This rig is disposed before the next one opens the same folder, so the score read
            // below can only come from disk.
            using (var r = new ServiceRig(dir: dir))
            {
                r.PlayServices.SignIn();
                r.Host.StepSeconds(0.3f);
                // Steps 0.2 s after each report so that they arrive one at a time and in order.
                // With 300 then 200, the second must not replace the first.
                foreach (var score in reports) { r.PlayServices.AddLdbScore(score); r.Host.StepSeconds(0.2f); }
            }
            using var again = new ServiceRig(dir: dir);
            again.PlayServices.SignIn();
            again.Host.StepSeconds(0.3f);
            // A first report counts even at zero or below: -5 is kept as -5 and is not raised to
            // 0.
            var mine = again.GameServices.Standings(Platform.Settings(again.Engine).LeaderboardId).Me!;
            Assert.Equal(shown, mine.Score);
            Assert.Equal("Archer", mine.Name);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_score_reported_while_signed_out_is_not_kept()
    {
        using var r = new ServiceRig();
        r.PlayServices.AddLdbScore(500);
        r.Host.StepSeconds(0.3f);
        // The report is dropped, not held for a later sign-in: there is no standing for the player
        // and not even a file.
        Assert.Null(r.GameServices.Standings(Platform.Settings(r.Engine).LeaderboardId).Me);
        Assert.False(File.Exists(Path.Combine(r.Dir, Platform.Settings(r.Engine).LeaderboardFileName)));
    }

    /// <summary>The player's line under the house archers, highlighted; a house archer of the player's own name makes way.</summary>
    [Theory]
    [InlineData(null, 7, "Robin")]
    [InlineData("Robin", 6, "Wilhelm")]
    [InlineData("robin", 6, "Wilhelm")]
    public void The_players_own_line_is_shown_below_the_top_rows_and_highlighted(string? name, int row, string first)
    {
        using var r = new ServiceRig();
        // Under the default name six house archers stand above the player, who is on row 7. As
        // "Robin", in either case of letters, the house archer of that name is left out. Five
        // remain, "Wilhelm" leads, and the player is on row 6.
        if (name != null) Assert.True(Platform.Profile(r.Engine).TrySetName(name, out _));
        r.PlayServices.SignIn();
        r.Host.StepSeconds(0.3f);
        r.PlayServices.AddLdbScore(10);
        r.Host.StepSeconds(0.3f);
        r.PlayServices.ShowLeaderboard();
        Assert.Equal(first, Text(r, "LbName1"));
        Assert.Equal("#" + row, Text(r, "LbRank" + row));
        Assert.Equal(name ?? "Archer", Text(r, "LbName" + row));
        Assert.Equal("10", Text(r, "LbScore" + row));
        Assert.NotNull(r.Engine.Find("LbMine" + row));
        // No row may follow: with 10 points the player is last, so the rank and the number of
        // players in "LbMe" are the same number.
        Assert.Null(Text(r, "LbName" + (row + 1)));
        Assert.Equal("Your rank: #" + row + " of " + row + "  ·  10 points", Text(r, "LbMe"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"archery.total_points\": [null, {\"PlayerId\": null}]}")]
    [InlineData("[]")]
    public void A_damaged_leaderboard_file_starts_afresh(string content)
    {
        // The seed writes the damaged file before the services read it: text that is not JSON, a
        // list holding a null and an entry without a player, and an array where an object belongs.
        // Each must neither throw nor stop the next score from being kept.
        using var r = new ServiceRig(seed: r => File.WriteAllText(Path.Combine(r.Dir, Platform.Settings(r.Engine).LeaderboardFileName), content));
        r.PlayServices.SignIn();
        r.Host.StepSeconds(0.3f);
        r.PlayServices.AddLdbScore(42);
        r.Host.StepSeconds(0.3f);
        Assert.Equal(42, r.GameServices.Standings(Platform.Settings(r.Engine).LeaderboardId).Me?.Score);
    }

    [Fact]
    public void The_client_writes_its_own_diagnostics()
    {
        using var r = new ServiceRig();
        r.PlayServices.SignIn();
        r.Host.StepSeconds(0.3f);
        Assert.True(r.Log.Contains("game services: active as the game's services"));
        Assert.True(r.Log.Contains("game services: signed in as Archer"));
    }
}
