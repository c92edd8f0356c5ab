/*
 * Checks what follows the last arrow: the medal, the saved records and money, the offer of more
 * arrows, and the ways on to the next stage. Most tests seed save files, play out a stage whose
 * centred target gives 10 points an arrow, and compare the panels with what was written to disk.
 * The thresholds passed to the stage decide whether it clears or fails. Later tests cover the shot
 * map, the list of five shots and the layout of the result buttons.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

public class ResultTests
{
    /// <summary>
    /// At 10 points an arrow, 3, 2 and 1 arrows just reach gold, silver and bronze. Medals are
    /// numbered from the best, so gold is 1 and bronze 3.
    /// </summary>
    [Theory]
    [InlineData(3, 30, 1, "GOLD")]
    [InlineData(2, 20, 2, "SILVER")]
    [InlineData(1, 10, 3, "BRONZE")]
    public void Cleared_stage_shows_its_medal_and_saves_records_and_money_once_while_the_panel_stays(int arrows, int score, int medal, string picture)
    {
        using var s = new StageHarness(StageHarness.Straight(arrows: arrows, bronze: 10, silver: 20, gold: 30), seed: r =>
            r.WriteSave(SaveFiles.Money, new PlayerData { moneyRat = 500 }));
        Assert.Equal("500", s.Text("MoneyText"));
        s.PlayOut(arrows);
        Assert.True(s.Shown("ResultPanel"));
        Assert.True(s.Shown("Cleared"));
        Assert.False(s.Shown("Failed"));
        Assert.True(s.Shown("Medal" + picture));
        Assert.Equal(score.ToString(), s.Text("GoScore"));
        // The score is also the money paid, so 30 points turn a purse of 500 into 530.
        Assert.Equal("+" + score, s.Text("GoAddMoney"));

        var files = new[] { SaveFiles.Scene, SaveFiles.HighScore, SaveFiles.Stage(1), SaveFiles.Money };
        // Write times are compared across 120 more frames with the panel open; a save repeated in
        // that time would change them.
        var times = files.Select(f => File.GetLastWriteTimeUtc(s.SavePath(f))).ToArray();
        s.Host.Step(120);
        Assert.Equal(times, files.Select(f => File.GetLastWriteTimeUtc(s.SavePath(f))).ToArray());
        Assert.Equal(1, s.ReadSave(SaveFiles.Scene).sceneRat);
        Assert.Equal(score, s.ReadSave(SaveFiles.HighScore).highScoreRat);
        Assert.Equal((score, medal), (s.ReadSave(SaveFiles.Stage(1)).scoreRat, s.ReadSave(SaveFiles.Stage(1)).medalRat));
        Assert.Equal(500 + score, s.ReadSave(SaveFiles.Money).moneyRat);
        Assert.Equal((500 + score).ToString(), s.Text("MoneyText"));
        // Shows that saving was still being asked for during those frames and was skipped because
        // nothing had changed, rather than not being reached.
        Assert.True(s.Engine.Find("gameData")!.GetComponent<saveData>()!.SkippedRewrites > 100);
    }

    [Fact]
    public void Failed_stage_offers_arrows_and_buying_resumes_the_stage()
    {
        // One arrow scores 10 against a bronze of 20, which fails the stage, and 150 is enough for
        // the offer's price of 100.
        using var s = new StageHarness(StageHarness.Straight(arrows: 1, bronze: 20, silver: 30, gold: 40), seed: r =>
            r.WriteSave(SaveFiles.Money, new PlayerData { moneyRat = 150 }));
        s.PlayOut(1);
        Assert.True(s.Shown("MoreArrows"));
        Assert.False(s.Shown("ResultPanel"));
        Assert.True(s.Shown("Buy"));
        Assert.False(s.Shown("CannotAfford"));
        // Progress to a further stage is not stored on a failure.
        Assert.False(File.Exists(s.SavePath(SaveFiles.Scene)));
        Assert.Equal(10, s.ReadSave(SaveFiles.HighScore).highScoreRat); // a beaten best is kept even on a failure

        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("Buy")!));
        Assert.False(s.Manager.gameOver);
        Assert.False(s.Shown("MoreArrows"));
        Assert.Equal(3, s.Manager.currentArrow);
        Assert.Equal(50, s.ReadSave(SaveFiles.Money).moneyRat);
        // Waits only if the bow is not already ready after the purchase.
        Assert.True(s.Shooter.throwBool || s.UntilReady());
        s.PlayOut(3);
        Assert.True(s.Shown("Cleared"));
        // The score carries on through the purchase: 10 from the first arrow and 30 from the three
        // bought.
        Assert.Equal(40, s.Manager.CurrentScore);
        Assert.Equal(90, s.ReadSave(SaveFiles.Money).moneyRat); // 150 − 100 + 40, paid once for the final score
    }

    [Fact]
    public void Declining_the_offer_shows_the_failed_result_pays_once_and_dims_next()
    {
        // The second stage in the table gives Next somewhere to lead, so it is shown dimmed rather
        // than left out.
        using var s = new StageHarness(StageHarness.Straight(arrows: 1, bronze: 20, silver: 30, gold: 40), seed: r =>
            r.WriteSave(SaveFiles.Money, new PlayerData { moneyRat = 150 }),
            StageHarness.Straight(index: 2));
        s.PlayOut(1);
        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("Decline")!));
        // Sixty frames with the result open would reveal a repeated payment: 150 + 10 must stay at
        // 160.
        s.Host.Step(60);
        Assert.True(s.Shown("ResultPanel"));
        Assert.True(s.Shown("Failed"));
        Assert.False(s.Shown("Cleared")); // one title, never both over each other
        Assert.False(s.Shown("MoreArrows"));
        Assert.Equal(160, s.ReadSave(SaveFiles.Money).moneyRat);
        // A failed stage leaves no record of its own, so it still counts as not cleared.
        Assert.False(File.Exists(s.SavePath(SaveFiles.Stage(1))));
        var next = s.Engine.Find("Next")!;
        Assert.False(next.GetComponent<UiButton>()!.interactable);
        Assert.Equal(Color.FromFloats(1, 1, 1, 0.3f), next.GetComponent<UiImage>()!.tint);
        // A click on the dimmed Next does nothing.
        s.Host.Click(s.Engine.Ui.ScreenCentreOf(next));
        s.Host.Step();
        Assert.Equal(1, s.Engine.Scenes.Current.BuildIndex);
    }

    [Fact]
    public void Without_money_for_the_offer_the_failed_result_follows_at_once()
    {
        // No save is seeded, so the purse cannot pay for the offer and the result has to come
        // without a click.
        using var s = new StageHarness(StageHarness.Straight(arrows: 1, bronze: 20, silver: 30, gold: 40));
        s.PlayOut(1);
        s.Host.Step(2);
        Assert.True(s.Shown("ResultPanel"));
        Assert.True(s.Shown("Failed"));
        Assert.False(s.Shown("Cleared"));
        // The 10 points are paid on a failure too, and they are the whole purse.
        Assert.Equal(10, s.ReadSave(SaveFiles.Money).moneyRat);
    }

    [Fact]
    public void The_heads_up_shows_this_stages_own_record_beside_the_best_of_any_stage()
    {
        // Stage 1 holds the overall best of 88 and stage 2 its own 37, so reading the wrong file
        // would show in either label.
        using var s = new StageHarness(StageHarness.Straight(index: 2), seed: r =>
        {
            r.WriteSave(SaveFiles.HighScore, new PlayerData { highScoreRat = 88 });
            r.WriteSave(SaveFiles.Stage(2), new PlayerData { scoreRat = 37, medalRat = 3 });
            r.WriteSave(SaveFiles.Stage(1), new PlayerData { scoreRat = 88, medalRat = 1 });
        });
        Assert.Equal("This stage's record", s.Text("StageBestLabel"));
        Assert.Equal("37", s.Text("StageBestScore"));
        Assert.Equal("Best of any stage", s.Text("BestLabel"));
        Assert.Equal("88", s.Text("BestScore"));

        // A stage never cleared has no record of its own yet.
        using var fresh = new StageHarness(StageHarness.Straight(index: 3), seed: r =>
            r.WriteSave(SaveFiles.HighScore, new PlayerData { highScoreRat = 88 }));
        Assert.Equal("0", fresh.Text("StageBestScore"));
        Assert.Equal("88", fresh.Text("BestScore"));
    }

    [Fact]
    public void Next_stores_the_following_stage_and_the_loading_screen_opens_it_after_two_seconds()
    {
        var second = StageHarness.Straight(index: 2);
        // With all three thresholds at 10, one centred arrow clears the stage and enables Next.
        using var s = new StageHarness(StageHarness.Straight(arrows: 1, bronze: 10, silver: 10, gold: 10), null, second);
        s.PlayOut(1);
        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("Next")!));
        s.Host.Step();
        Assert.Equal(Stages.LoadingScene, s.Engine.Scenes.Current.BuildIndex);
        // The stage number passes to the loading scene through the preferences, since the stage's
        // own objects go with its scene.
        Assert.Equal(2, s.Engine.Prefs.GetInt(PrefKeys.SceneNo));
        // Still loading at 1.9 s, then given up to 120 more frames to open: the first check
        // catches a switch that comes too early, the second one that does not come.
        s.Host.StepSeconds(1.9f);
        Assert.Equal(Stages.LoadingScene, s.Engine.Scenes.Current.BuildIndex);
        Assert.True(s.Host.StepUntil(() => s.Engine.Scenes.Current.BuildIndex == 2, 120));
        s.Host.Step();
        // Five arrows belong to the second stage; the first had one, so the display must have been
        // rebuilt.
        Assert.Equal("5", s.Text("ArrowCount"));
    }

    [Fact]
    public void The_result_card_marks_where_each_arrow_landed_with_its_points_beside_the_five_shots()
    {
        // Aim dead ahead; the target sits a little to the right, so the first arrow lands left of the centre.
        var def = StageHarness.Straight(arrows: 2, bronze: 1, silver: 30, gold: 40);
        // The bronze threshold of 1 lets an off-centre hit clear the stage, so the result comes up
        // without the offer in between.
        def.TargetX = 0.9f;
        using var s = new StageHarness(def);
        s.PlayOut(2);
        s.Host.Step(2);
        Assert.True(s.Shown("ResultPanel"));
        var map = s.Engine.Find("ShotMap")!.GetComponent<shotMap>()!;
        Assert.Equal(2, map.Marks);
        var centre = s.Engine.Ui.ScreenCentreOf(s.Engine.Find("ShotMap")!);
        var mark = s.Engine.Ui.ScreenCentreOf(s.Engine.Find("ShotMark1")!);
        // faceRadius is in interface units while the centres are in screen pixels, so the expected
        // offset needs this scale.
        float scale = UiSystem.ScaleFor(s.Host.ScreenWidth, s.Host.ScreenHeight);
        // 0.9 m left of the centre of a 3 m face: 0.3 face radii, on the picture's left, at the centre's height.
        Assert.Equal(-0.3f * map.faceRadius * scale, mark.X - centre.X, 1f);
        Assert.Equal(0f, mark.Y - centre.Y, 1f);
        Assert.Equal(s.Manager.score1st!.text, s.Engine.Find("ShotMark1")!.FindChild("ShotPoints")!.GetComponent<UiText>()!.text);
        // Five rows are listed however many arrows the stage had; those without a shot show a
        // dash.
        var rows = Enumerable.Range(1, 5).Select(k => s.Engine.Find("ShotRow" + k)!.FindChild("ShotScore")!.GetComponent<UiText>()!.text).ToArray();
        Assert.Equal(new[] { s.Manager.score1st.text, s.Manager.score2nd!.text, "-", "-", "-" }, rows);
    }

    [Fact]
    public void A_can_stage_result_has_the_shots_but_no_target_picture()
    {
        using var s = new StageHarness(CanStage.FacingFence(arrows: 1));
        s.ShootIntoView();
        Assert.True(s.Host.StepUntil(() => s.Shown("ResultPanel"), 600));
        s.Host.Step(2);
        // The search includes inactive objects, so the picture must be absent and not merely
        // hidden.
        Assert.Null(s.Engine.FindIncludingInactive("ShotMap"));
        // A shot that scored nothing reads "0", which keeps it apart from the dash of an arrow not
        // shot.
        Assert.Equal("0", s.Engine.Find("ShotRow1")!.FindChild("ShotScore")!.GetComponent<UiText>()!.text);
    }

    [Fact]
    public void Last_stage_in_the_table_offers_no_next_and_its_two_buttons_stand_centred_on_the_card()
    {
        // The table holds this one stage, so even a cleared result has nowhere to go next.
        using var s = new StageHarness(StageHarness.Straight(arrows: 1, bronze: 10, silver: 10, gold: 10));
        s.PlayOut(1);
        Assert.True(s.Shown("Cleared"));
        Assert.False(s.Shown("Next"));
        s.Host.Step();
        var card = s.Engine.Ui.ScreenRectOf(s.Engine.Find("ResultPanel")!.FindChild("Card")!);
        var menu = s.Engine.Ui.ScreenRectOf(s.Engine.Find("MenuButton")!);
        var retry = s.Engine.Ui.ScreenRectOf(s.Engine.Find("Retry")!);
        // The middle of the pair is halfway between Menu's left edge and Retry's right edge: edges
        // at 100 and 320 give 210, which must lie within a pixel of the card's centre.
        Assert.InRange((menu.X + retry.Right) / 2 - card.Centre.X, -1f, 1f);
        Assert.True(menu.Right < retry.X, "the buttons overlap");
    }
}
