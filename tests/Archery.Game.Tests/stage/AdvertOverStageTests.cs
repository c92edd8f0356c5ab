/*
 * Plays through the moments where a full-screen advert and a stage overlap, checking that input
 * meant for the advert does not reach the game beneath and that the advert appears only when a
 * stage is left. Two tests start from a shared helper that ends with stage 2 loaded under an open
 * advert; the third sets up its own stage and save.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>The full-screen advert that opens on Next and stays up over the following stage.</summary>
public class AdvertOverStageTests
{
    /// <summary>Clears a one-arrow stage 1, presses Next and steps until stage 2 plays under the advert.</summary>
    private static StageHarness NextUnderAdvert()
    {
        var s = new StageHarness(StageHarness.Straight(arrows: 1, bronze: 5, silver: 9, gold: 10), r => PanelStackTests.QuickAdverts(r, 30),
            StageHarness.Straight(index: 2));
        s.Host.StepSeconds(0.3f);
        s.PlayOut(1);
        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("Next")!));
        Assert.True(s.Host.StepUntil(() => s.Engine.Scenes.Current.BuildIndex == 2, 300));
        s.Host.Step();
        // Confirms the starting point: without an open advert the tests built on this would prove
        // nothing.
        Assert.NotNull(s.Engine.Find(HouseInterstitial.PanelName));
        return s;
    }

    [Fact]
    public void The_tap_that_closes_the_advert_looses_no_arrow()
    {
        using var s = NextUnderAdvert();
        s.Host.StepSeconds(3f);
        s.Host.Press(StageHarness.Field);
        // Holding for ten frames gives a press that leaked through to the stage time to begin a
        // draw, which the release would then loose.
        s.Host.Step(10);
        s.Host.Release();
        s.Host.Step(3);
        Assert.Null(s.Engine.Find(HouseInterstitial.PanelName));
        Assert.Equal(0, s.ArrowsInFlight);
        Assert.Equal("5", s.Text("ArrowCount"));
        Assert.Equal("-", s.Text("SlotText"));
    }

    [Fact]
    public void The_opening_banner_waits_for_the_advert_and_shows_once_it_closes()
    {
        using var s = NextUnderAdvert();
        s.Host.StepSeconds(4f);
        // One key press may do one thing only: it closes the advert and must not also open the
        // pause panel.
        s.Host.TapKey("escape");
        s.Host.Step();
        Assert.Null(s.Engine.Find(HouseInterstitial.PanelName));
        Assert.False(s.Shown("PausePanel"));
        // The banner is still there after four seconds under the advert and gone two seconds after
        // it closes, so the covered time did not count against it.
        Assert.NotNull(s.Engine.Find("Intro"));
        s.Host.StepSeconds(2f);
        Assert.Null(s.Engine.Find("Intro"));
        s.Shoot();
        Assert.Equal(1, s.ArrowsInFlight);
    }

    [Fact]
    public void Buying_more_arrows_plays_on_without_the_advert_which_waits_for_the_stage_to_really_end()
    {
        // One arrow cannot end this stage for good with bronze at 25, so the offer of more arrows
        // appears; the saved money pays for it.
        using var s = new StageHarness(StageHarness.Straight(arrows: 1, bronze: 25, silver: 30, gold: 40), r =>
        {
            PanelStackTests.QuickAdverts(r, 30);
            r.WriteSave(SaveFiles.Money, new PlayerData { moneyRat = 500 });
        });
        s.Host.StepSeconds(0.3f);
        s.PlayOut(1);
        Assert.True(s.Shown("MoreArrows"));
        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("Buy")!));
        s.Host.StepSeconds(2f);
        Assert.False(s.Shown("MoreArrows"));
        // Running out of arrows and buying more is not an end of the stage, so no advert may open
        // here.
        Assert.Null(s.Engine.Find(HouseInterstitial.PanelName));

        // The bought arrows play; the second end of the stage brings the result, and the advert
        // waits behind it until the player leaves.
        s.PlayOut(3);
        Assert.True(s.Shown("ResultPanel"));
        Assert.Null(s.Engine.Find(HouseInterstitial.PanelName));
        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("MenuButton")!));
        s.Host.Step(3);
        Assert.Equal(Stages.MenuScene, s.Engine.Scenes.Current.BuildIndex);
        Assert.NotNull(s.Engine.Find(HouseInterstitial.PanelName));
    }
}
