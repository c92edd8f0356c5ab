/*
 * Plays a straight stage in a StageHarness with a seeded purse and buys zoom levels by clicking
 * the on-screen buttons. Each test writes the money save as the harness is built, steps a frame,
 * clicks the centre of a button and reads back the money, the shown objects and the main camera's
 * field of view. Each level has a plain button and an Unactive one, and the purse decides which
 * shows, so the starting sums are chosen around the prices.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

public class ZoomTests
{
    [Fact]
    public void Zoom_buttons_follow_the_money_a_zoom_is_paid_once_and_the_view_widens_again_after_the_hit()
    {
        // Prices 50, 100, 150 and 120 money: 2× and 3× usable, 4× greyed.
        using var s = new StageHarness(StageHarness.Straight(), seed: r =>
            r.WriteSave(SaveFiles.Money, new PlayerData { moneyRat = 120 }));
        s.Host.Step();
        Assert.True(s.Shown("Zoom2x") && s.Shown("Zoom3x") && s.Shown("Zoom4xUnactive"));
        Assert.False(s.Shown("Zoom4x") || s.Shown("Zoom2xUnactive"));

        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("Zoom2x")!));
        var cam = s.Engine.Find("Main Camera")!.GetComponent<Camera>()!;
        Assert.Equal(30f, cam.fieldOfView, 3);
        // 120 less the 50 for 2× leaves 70, and the 60° view is halved to 30°.
        Assert.Equal(70, s.Manager.currentMoney);
        Assert.True(s.Shown("Zoom3xUnactive")); // 100 is no longer below the money
        Assert.False(s.Engine.Find("Bow")!.FindChild("Riser")!.GetComponent<MeshRenderer>()!.visible);

        // A greyed level shows the not-enough panel and charges nothing.
        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("Zoom4xUnactive")!));
        Assert.True(s.Shown("NotEnoughMoney"));
        Assert.Equal(70, s.Manager.currentMoney);
        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("Ok")!));
        Assert.False(s.Shown("NotEnoughMoney"));

        s.Shoot();
        Assert.True(s.Host.StepUntil(() => s.Engine.Find("StuckArrow(Clone)") != null, 300));
        // The arrow must first be seen to appear: before the hit this condition already holds and
        // would prove nothing.
        Assert.True(s.Host.StepUntil(() => s.Engine.Find("StuckArrow(Clone)") == null, 600));
        Assert.Equal(60f, cam.fieldOfView);
        s.Host.Step();
        Assert.True(s.Engine.Find("Bow")!.FindChild("Riser")!.GetComponent<MeshRenderer>()!.visible);
    }

    [Theory]
    [InlineData(50, "Zoom2xUnactive", 50)]  // money equal to the price: greyed, and a greyed button never charges
    [InlineData(100, "Zoom3xUnactive", 100)]
    [InlineData(0, "Zoom2xUnactive", 0)]
    public void A_greyed_zoom_button_never_charges(int money, string button, int moneyAfter)
    {
        // The 50 and 100 rows sit exactly on a price, so they fail if the comparison ever lets an
        // equal sum buy.
        using var s = new StageHarness(StageHarness.Straight(), seed: r =>
            r.WriteSave(SaveFiles.Money, new PlayerData { moneyRat = money }));
        s.Host.Step();
        Assert.True(s.Shown(button));
        var cam = s.Engine.Find("Main Camera")!.GetComponent<Camera>()!;

        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find(button)!));

        Assert.True(s.Shown("NotEnoughMoney"));
        Assert.Equal(moneyAfter, s.Manager.currentMoney);
        Assert.Equal(60f, cam.fieldOfView);
    }

    [Fact]
    public void Buying_the_zoom_level_already_in_use_charges_nothing()
    {
        // 500 leaves 450 after the first purchase, enough to pay again, so an unchanged sum cannot
        // come from a lack of money.
        using var s = new StageHarness(StageHarness.Straight(), seed: r =>
            r.WriteSave(SaveFiles.Money, new PlayerData { moneyRat = 500 }));
        s.Host.Step();
        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("Zoom2x")!));
        Assert.Equal(450, s.Manager.currentMoney);

        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("Zoom2x")!));
        s.Host.Step();

        Assert.Equal(450, s.Manager.currentMoney);
        Assert.Equal(30f, s.Engine.Find("Main Camera")!.GetComponent<Camera>()!.fieldOfView, 3);
        // Another level is still bought as before.
        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("Zoom3x")!));
        // The full price of 100 is taken, not the difference from 2×.
        Assert.Equal(350, s.Manager.currentMoney);
        Assert.Equal(20f, s.Engine.Find("Main Camera")!.GetComponent<Camera>()!.fieldOfView, 3);
    }
}
