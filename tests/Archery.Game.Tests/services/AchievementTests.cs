using System.Text.Json;
using Archery.Engine;
using Archery.Game;
using Archery.Game.Tests.Menu;

namespace Archery.Game.Tests;

/// <summary>Achievements unlocked in play: shown when new, kept in the data folder, listed on the achievements screen.</summary>
public class AchievementTests
{
    private static string[] Unlocked(GameRig r)
    {
        var path = Path.Combine(r.Dir, Platform.Settings(r.Engine).AchievementsFileName);
        if (!File.Exists(path)) return Array.Empty<string>();
        return JsonSerializer.Deserialize<Dictionary<string, DateTime>>(File.ReadAllText(path))!.Keys.Order().ToArray();
    }

    private static string? Toast(StageHarness s) => s.Engine.Find(ServiceScreens.ToastName) != null ? s.Text("ToastText") : null;

    [Fact]
    public void A_first_bullseye_unlocks_once_with_a_note_and_the_menu_lists_it_unlocked_beside_the_locked_ones()
    {
        using var s = new StageHarness(StageHarness.Straight(arrows: 3, bronze: 100, silver: 110, gold: 120));
        s.Shoot();
        Assert.True(s.Host.StepUntil(() => Toast(s) != null, 300));
        Assert.Equal("Achievement unlocked: Bullseye!", Toast(s));
        Assert.Equal(new[] { Achievements.FirstBullseye }, Unlocked(s));

        Assert.True(s.UntilReady());
        s.Host.StepSeconds(ServiceScreens.ToastSeconds);
        Assert.Null(Toast(s));
        s.Shoot();
        Assert.True(s.Host.StepUntil(() => s.Manager.CurrentScore == 20, 300));
        s.Host.Step(30);
        Assert.Null(Toast(s)); // already unlocked: no second note

        s.Engine.Scenes.LoadNow(Stages.MenuScene);
        s.Host.Step();
        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("AchievementsButton")!));
        Assert.True(s.Host.StepUntil(() => s.Engine.Find(ServiceScreens.AchievementsName) != null, 60));
        Assert.Equal("Bullseye!", s.Text("AchName1"));
        Assert.Equal("Gold standard (locked)", s.Text("AchName2"));
        Assert.Equal("Clean sweep (locked)", s.Text("AchName4"));
    }

    [Theory]
    [InlineData(40, 10, new[] { Achievements.FirstBullseye, Achievements.FirstGold, Achievements.SessionCleared })] // the last of session 1, with gold
    [InlineData(70, 20, new[] { Achievements.FirstBullseye, Achievements.SessionCleared })]                       // the last of session 2, silver
    [InlineData(12, 10, new[] { Achievements.FirstBullseye, Achievements.FirstGold })]                            // an ordinary stage, gold
    [InlineData(12, 20, new[] { Achievements.FirstBullseye })]                                                   // an ordinary stage, silver
    public void Clearing_a_stage_unlocks_gold_and_the_session_for_what_it_was(int stage, int gold, string[] expected)
    {
        using var s = new StageHarness(StageHarness.Straight(index: stage, arrows: 1, bronze: 5, silver: 8, gold: gold));
        s.PlayOut(1);
        s.Host.Step();
        Assert.Equal(expected.Order(), Unlocked(s));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_can_stage_unlocks_the_clean_sweep_only_when_every_can_came_down(bool allDown)
    {
        using var s = new StageHarness(allDown ? CanStage.FacingCan(can: 1, arrows: 1, bronze: 1) : CanStage.FacingFence(arrows: 1));
        s.ShootIntoView();
        if (allDown) s.CansOnTheMat(CanSets.Layout(0).Count);
        Assert.True(s.Host.StepUntil(() => s.Manager.gameOver, 600));
        s.Host.Step(2);
        Assert.Equal(allDown, Unlocked(s).Contains(Achievements.EveryCanDown));
    }

    [Fact]
    public void A_damaged_achievements_file_starts_afresh_and_unknown_names_are_dropped()
    {
        using var s = new StageHarness(StageHarness.Straight(), seed: r =>
            File.WriteAllText(Path.Combine(r.Dir, "achievements.json"), "{ \"first_gold\": \"2026-01-01T00:00:00Z\", \"hacked\": \"2026-01-01T00:00:00Z\" }"));
        s.Shoot();
        Assert.True(s.Host.StepUntil(() => Toast(s) != null, 300));
        Assert.Equal(new[] { Achievements.FirstBullseye, Achievements.FirstGold }.Order(), Unlocked(s));

        using var broken = new StageHarness(StageHarness.Straight(), seed: r =>
            File.WriteAllText(Path.Combine(r.Dir, "achievements.json"), "{ not json"));
        broken.Shoot();
        Assert.True(broken.Host.StepUntil(() => Toast(broken) != null, 300));
        Assert.Equal(new[] { Achievements.FirstBullseye }, Unlocked(broken));
    }
}
