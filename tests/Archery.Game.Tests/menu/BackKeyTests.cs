/*
 * Opens layers over the menu and presses Escape one step at a time, checking after each press
 * which layer closed and that the exit panel has not come up early. Each press may close just one
 * layer. The exit panel counts as a layer too: it appears only when nothing else is open, and the
 * next press closes it again without quitting.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Menu;

/// <summary>The back key closes what lies over the menu, topmost first, before it offers to leave.</summary>
public class BackKeyTests
{
    /// <summary>
    /// Reads the canvas's Enabled flag, because a closed layer's object can still be found.
    /// </summary>
    private static bool LayerUp(MenuHarness m, string name) => m.Obj(name).GetComponent<UiCanvas>()!.Enabled;

    [Fact]
    public void Back_closes_a_notice_then_the_page_under_it_and_only_then_offers_to_leave()
    {
        using var m = new MenuHarness(seed: h => h.SeedFurthest(3));
        m.OpenSession(1);
        m.Click("Stage4/Unlock"); // open, but not built yet: a notice says so
        Assert.True(m.Visible("NoticePanel/Card"));

        m.Host.TapKey("escape");
        Assert.False(m.Visible("NoticePanel/Card"));
        Assert.True(LayerUp(m, "StagePage1"));
        Assert.False(m.Visible("ExitPanel/Card"));

        m.Host.TapKey("escape");
        Assert.False(LayerUp(m, "StagePage1"));
        Assert.True(m.Visible("GameTitle"));
        Assert.False(m.Visible("ExitPanel/Card"));

        m.Host.TapKey("escape");
        Assert.True(m.Visible("ExitPanel/Card"));
        m.Host.TapKey("escape");
        Assert.False(m.Visible("ExitPanel/Card"));
        Assert.False(m.Engine.QuitRequested);
    }

    [Fact]
    public void Back_closes_the_daily_reward_and_the_leaderboard_without_the_exit_panel()
    {
        using var m = new MenuHarness();
        m.OpenReward();
        Assert.True(LayerUp(m, "RewardLayer"));
        m.Host.TapKey("escape");
        Assert.False(LayerUp(m, "RewardLayer"));
        Assert.False(m.Visible("ExitPanel/Card"));

        m.Click("LeaderboardButton");
        // Unlike the reward layer, the leaderboard is tested by whether its object exists: it
        // appears after some steps and is gone once closed.
        Assert.True(m.Host.StepUntil(() => m.Engine.Find(ServiceScreens.LeaderboardName) != null, 60));
        m.Host.TapKey("escape");
        m.Host.Step();
        Assert.Null(m.Engine.Find(ServiceScreens.LeaderboardName));
        Assert.False(m.Visible("ExitPanel/Card"));
    }
}
