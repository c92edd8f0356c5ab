using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>The full-screen advert that opens on Next and stays up over the following stage.</summary>
public class AdvertOverStageTests
{
    /// <summary>Clears a one-arrow stage 1, presses Next and steps until stage 2 plays under the advert.</summary>
    private static StageHarness NextUnderAdvert()
    {
        var s = new StageHarness(StageHarness.Straight(arrows: 1, bronze: 5, silver: 9, gold: 10), r =>
            r.Engine.SetService(new ServiceSettings { ServiceLatencySeconds = 0.05, InterstitialGraceSeconds = 0, InterstitialMinGapSeconds = 0, InterstitialSeconds = 30 }),
            StageHarness.Straight(index: 2));
        s.Host.StepSeconds(0.3f);
        s.PlayOut(1);
        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("Next")!));
        Assert.True(s.Host.StepUntil(() => s.Engine.Scenes.Current.BuildIndex == 2, 300));
        s.Host.Step();
        Assert.NotNull(s.Engine.Find(HouseInterstitial.PanelName));
        return s;
    }

    [Fact]
    public void The_tap_that_closes_the_advert_looses_no_arrow()
    {
        using var s = NextUnderAdvert();
        s.Host.StepSeconds(3f);
        s.Host.Press(StageHarness.Field);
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
        s.Host.TapKey("escape");
        s.Host.Step();
        Assert.Null(s.Engine.Find(HouseInterstitial.PanelName));
        Assert.False(s.Shown("PausePanel"));
        Assert.NotNull(s.Engine.Find("Intro"));
        s.Host.StepSeconds(2f);
        Assert.Null(s.Engine.Find("Intro"));
        s.Shoot();
        Assert.Equal(1, s.ArrowsInFlight);
    }
}
