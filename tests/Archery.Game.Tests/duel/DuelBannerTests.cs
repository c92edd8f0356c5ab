using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Duel;

/// <summary>The duel's house banner along the bottom: asked for as the duel opens, over no control, gone with the duel.</summary>
public class DuelBannerTests
{
    /// <summary>Every control a player can press (or that shows the draw) that the banner lies over, by name.</summary>
    private static List<string> Covered(GameEngine e)
    {
        var strip = e.Find(HouseBanner.StripName)!.FindChild("BannerStrip")!;
        var banner = e.Ui.ScreenRectOf(strip);
        var covered = new List<string>();
        var all = e.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i].GameObject;
            if (!go.ActiveInHierarchy || go == strip) continue;
            bool control = all[i] is UiSelectable || (all[i] is UiImage img && img.raycastTarget) || go.Name == "HoldBar";
            if (!control || covered.Contains(go.Name)) continue;
            var r = e.Ui.ScreenRectOf(go);
            if (r.Width >= e.Input.ScreenWidth && r.Height >= e.Input.ScreenHeight) continue; // a panel's dimmed backdrop
            if (r.X < banner.Right && banner.X < r.Right && r.Y < banner.Bottom && banner.Y < r.Bottom) covered.Add(go.Name + " " + r);
        }
        return covered;
    }

    [Fact]
    public void The_duel_shows_the_house_banner_at_the_bottom_over_no_control_and_takes_it_away_after()
    {
        using var d = new DuelRig();
        var a = d.A;
        Assert.True(d.Until(() => a.Engine.Find(HouseBanner.StripName) != null, 120), "no banner in the duel");
        Assert.Equal(1, a.Log.Count(admobAds.LoadedLine));
        var strip = a.Engine.Ui.ScreenRectOf(a.Engine.Find(HouseBanner.StripName)!.FindChild("BannerStrip")!);
        Assert.Equal(a.Host.ScreenHeight, strip.Bottom, 1);

        // Drawing: the hold bar and the cancel button show above it.
        a.Host.Press(DuelRig.Field);
        d.Step(10);
        Assert.True(a.Shooter.timeBar!.GameObject.ActiveInHierarchy && a.Shooter.cancelBTN!.GameObject.ActiveInHierarchy);
        Assert.Empty(Covered(a.Engine));
        a.Host.Release();
        d.Step();
        // Paused, and at the end.
        a.Host.TapKey("escape");
        Assert.Empty(Covered(a.Engine));
        a.Host.TapKey("escape");
        a.Manager.currentArrow = 0;
        a.Manager.currentArrowOpp = 0;
        Assert.True(d.Until(() => a.Manager.Outcome != null, 600));
        Assert.Empty(Covered(a.Engine));

        a.Manager.LeaveToMenu();
        d.Step(3);
        Assert.Equal(Stages.MenuScene, a.Engine.Scenes.Current.BuildIndex);
        Assert.Null(a.Engine.Find(HouseBanner.StripName));
    }
}
