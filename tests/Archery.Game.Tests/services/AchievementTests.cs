/*
 * Checks that achievements come from what the player reports to the local services and not from
 * play. Each test builds a rig, reports totals or duel results through its services, and lets
 * pending work settle where the report needs it. It then compares the ids in the rig's
 * achievements file with the notes alive in the scene. Rigs given the same data folder stand for
 * successive runs of the game, so counts and unlocks must come back from disk.
 */
using System.Text.Json;
using Archery.Engine;
using Archery.Game;
using Archery.Game.Tests.Services;

namespace Archery.Game.Tests;

/// <summary>
/// The game unlocks no achievement itself; the local services grant the services' achievements from the
/// player's own reports and duels, with a short note when one is new, kept in the data folder and listed
/// on the achievements screen.
/// </summary>
public class AchievementTests
{
    /// <summary>
    /// Reads the unlocked ids straight from the file and sorts them as text, so "points-1000" comes
    /// before "points-500" in the expected arrays. No file yet counts as nothing unlocked.
    /// </summary>
    private static string[] Unlocked(GameRig r)
    {
        var path = Path.Combine(r.Dir, Platform.Settings(r.Engine).AchievementsFileName);
        if (!File.Exists(path)) return Array.Empty<string>();
        return JsonSerializer.Deserialize<Dictionary<string, DateTime>>(File.ReadAllText(path))!.Keys.Order().ToArray();
    }

    /// <summary>
    /// Walks the live components for note texts and leaves out destroyed ones, so a note that has
    /// run its time no longer counts.
    /// </summary>
    private static List<string> Toasts(GameRig r)
    {
        var list = new List<string>();
        foreach (var c in r.Engine.AllComponents)
            if (c is UiText t && c.GameObject.Name == "ToastText" && !c.GameObject.IsDestroyed) list.Add(t.text);
        return list;
    }

    [Theory]
    [InlineData(40, 10)] // the last of session 1, with gold and a bullseye
    [InlineData(12, 20)]
    public void Play_itself_unlocks_nothing_however_well_it_goes(int stage, int gold)
    {
        using var s = new StageHarness(StageHarness.Straight(index: stage, arrows: 1, bronze: 5, silver: 8, gold: gold));
        s.PlayOut(1);
        s.Host.Step(30);
        Assert.Empty(Unlocked(s));
        Assert.Empty(Toasts(s));
    }

    [Fact]
    public void Reported_totals_grant_each_point_step_once_with_a_note_and_the_screen_lists_them()
    {
        using var r = new ServiceRig();
        r.PlayServices.SignIn();
        r.Settle();
        r.PlayServices.AddLdbScore(99);
        r.Settle();
        // 99 is one short of the first step at 100, so nothing may be granted. The next report of
        // 1200 then passes 100, 500 and 1000 at once.
        Assert.Empty(Unlocked(r));

        r.PlayServices.AddLdbScore(1200);
        r.Settle();
        Assert.Equal(new[] { "points-100", "points-1000", "points-500" }, Unlocked(r));
        Assert.Equal(new[] { "Achievement unlocked: First hundred", "Achievement unlocked: Steady hand", "Achievement unlocked: Marksman" }, Toasts(r));

        // Waits out the first three notes; otherwise the empty check below would find them still
        // on screen.
        r.Host.StepSeconds(ServiceScreens.ToastSeconds + 0.1f);
        r.PlayServices.AddLdbScore(1500); // a new best that passes no new step, and a lower report
        r.PlayServices.AddLdbScore(300);
        r.Settle();
        Assert.Empty(Toasts(r));

        r.PlayServices.showHAchivment();
        r.Host.Step(2);
        Assert.Equal("First hundred", r.Engine.Ui.FindText("AchName1")!.text);
        Assert.Equal("Marksman", r.Engine.Ui.FindText("AchName3")!.text);
        Assert.Equal("Sharpshooter (locked)", r.Engine.Ui.FindText("AchName4")!.text);
    }

    [Fact]
    public void Duels_played_to_their_end_grant_the_first_duel_the_first_win_and_ten_wins_across_runs()
    {
        var dir = Path.Combine(Path.GetTempPath(), "archery-duels-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var r = new ServiceRig(dir: dir))
            {
                r.GameServices.ReportDuelResult(won: false);
                Assert.Equal(new[] { "duel-completed-1" }, Unlocked(r));
                // The loss and nine wins make ten duels but only nine wins, so "duel-won-10" must
                // stay locked until the next run adds the tenth.
                for (int i = 0; i < 9; i++) r.GameServices.ReportDuelResult(won: true);
                Assert.Equal(new[] { "duel-completed-1", "duel-won-1" }, Unlocked(r));
            }
            // Declared inside the try block, so this rig is disposed before the finally deletes
            // the folder it uses.
            using var again = new ServiceRig(dir: dir);
            again.GameServices.ReportDuelResult(won: true);
            Assert.Equal(new[] { "duel-completed-1", "duel-won-1", "duel-won-10" }, Unlocked(again));
            Assert.Equal(new[] { "Achievement unlocked: Champion" }, Toasts(again));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Achievements_the_game_once_unlocked_itself_are_dropped_from_the_file()
    {
        // The seed writes the file before the services are used. "first_gold" is not in the list
        // of achievements and drops out, while "points-100" keeps its unlock.
        using var r = new ServiceRig(seed: r =>
            File.WriteAllText(Path.Combine(r.Dir, "achievements.json"), "{ \"first_gold\": \"2026-01-01T00:00:00Z\", \"points-100\": \"2026-01-01T00:00:00Z\" }"));
        Assert.Equal(new[] { "First hundred" }, r.GameServices.AchievementList().Where(a => a.Unlocked).Select(a => a.Name));
    }
}
