/*
 * Checks which panel answers the back key when several are open, and when a full-screen advert may
 * appear. The tests bring a stage to its offer, result or pause panel, send Escape or click a
 * button, and look at what is shown, which scene is current and whether the clock runs. The helper
 * shortens the advert waits so that an advert is held back by an open panel and not by its timers.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>Panels over a stage: the back key closes the topmost, and the full-screen advert never covers one to answer.</summary>
public class PanelStackTests
{
    /// <summary>Full-screen adverts allowed at once, loading quickly, each up for the given seconds.</summary>
    internal static void QuickAdverts(StageHarness r, double seconds = 3) =>
        r.Engine.SetService(new ServiceSettings { ServiceLatencySeconds = 0.05, InterstitialGraceSeconds = 0, InterstitialMinGapSeconds = 0, InterstitialSeconds = seconds });

    [Fact]
    public void Back_closes_the_not_enough_notice_then_declines_the_offer_then_leaves_the_result_for_the_menu()
    {
        // One centred arrow scores 10, short of the bronze 20, so the stage fails. A purse of 100
        // just covers the price of more arrows, so the offer opens.
        using var s = new StageHarness(StageHarness.Straight(arrows: 1, bronze: 20, silver: 30, gold: 40), seed: r =>
            r.WriteSave(SaveFiles.Money, new PlayerData { moneyRat = 100 }));
        s.PlayOut(1);
        Assert.True(s.Shown("MoreArrows"));
        s.Manager.MoneyLess(1000); // a price beyond the purse: the notice opens over the offer
        s.Host.Step();
        Assert.True(s.Shown("NotEnoughMoney"));

        s.Host.TapKey("escape");
        Assert.False(s.Shown("NotEnoughMoney"));
        Assert.True(s.Shown("MoreArrows"));
        // The same key also pauses, so one press must close the notice without opening the pause
        // panel.
        Assert.False(s.Shown("PausePanel"));

        s.Host.TapKey("escape");
        s.Host.Step();
        Assert.False(s.Shown("MoreArrows"));
        // Declining by key has to lead to the failed result, just as the Decline button does.
        Assert.True(s.Shown("ResultPanel"));
        Assert.True(s.Shown("Failed"));
        Assert.False(s.Shown("PausePanel"));

        s.Host.TapKey("escape");
        s.Host.Step();
        Assert.Equal(Stages.MenuScene, s.Engine.Scenes.Current.BuildIndex);
    }

    [Fact]
    public void Back_pauses_and_resumes_when_nothing_lies_over_the_stage()
    {
        using var s = new StageHarness(StageHarness.Straight());
        s.Host.TapKey("escape");
        Assert.True(s.Shown("PausePanel"));
        Assert.Equal(0f, s.Engine.Time.timeScale);
        s.Host.TapKey("escape");
        Assert.False(s.Shown("PausePanel"));
        Assert.Equal(1f, s.Engine.Time.timeScale);
    }

    [Fact]
    public void The_panels_of_scenes_left_behind_are_not_kept()
    {
        using var s = new StageHarness(StageHarness.Straight());
        // The count with one stage open is the baseline. Panels left registered by an earlier
        // scene would raise it with each restart.
        int one = backPanel.ListedCount(s.Engine);
        for (int i = 0; i < 5; i++)
        {
            s.Manager.restartGame();
            s.Host.Step(2);
        }
        Assert.Equal(one, backPanel.ListedCount(s.Engine));
    }

    [Fact]
    public void The_full_screen_advert_waits_behind_the_offer_and_the_result_and_shows_once_the_player_moves_on()
    {
        using var s = new StageHarness(StageHarness.Straight(arrows: 1, bronze: 20, silver: 30, gold: 40), seed: r =>
        {
            QuickAdverts(r);
            r.WriteSave(SaveFiles.Money, new PlayerData { moneyRat = 150 });
        });
        // Longer than the 0.05 s service latency, which gives the advert time to load before the
        // stage ends.
        s.Host.StepSeconds(0.2f);
        s.PlayOut(1);
        Assert.True(s.Shown("MoreArrows"));
        s.Host.StepSeconds(1f);
        Assert.Null(s.Engine.Find(HouseInterstitial.PanelName));
        // The log line shows that the advert was asked for and held back; its absence alone could
        // also mean that nobody requested it.
        Assert.True(s.Engine.Log.Contains("adverts: full-screen advert waits: the player has a panel to answer"));

        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("Decline")!));
        s.Host.StepSeconds(1f);
        Assert.True(s.Shown("ResultPanel"));
        // The result is a panel to answer too, so closing the offer does not yet release the
        // advert.
        Assert.Null(s.Engine.Find(HouseInterstitial.PanelName));

        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("MenuButton")!));
        s.Host.Step(3);
        Assert.Equal(Stages.MenuScene, s.Engine.Scenes.Current.BuildIndex);
        Assert.NotNull(s.Engine.Find(HouseInterstitial.PanelName));
        // Over the menu the back key closes the advert first.
        s.Host.TapKey("escape");
        s.Host.Step();
        Assert.Null(s.Engine.Find(HouseInterstitial.PanelName));
        // An exit panel that is not found counts as closed. The Escape that removed the advert
        // must not open it as well.
        Assert.False(s.Engine.Find("ExitPanel")?.ActiveInHierarchy ?? false);
    }
}
