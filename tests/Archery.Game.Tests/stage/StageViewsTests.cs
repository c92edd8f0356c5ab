using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>The views a player sees in a stage beyond the aiming one: the opening ride and the second view in the corner.</summary>
public class StageViewsTests
{
    /// <summary>The camera drawn last over the whole screen: what fills the player's view.</summary>
    private static string FullScreenView(GameEngine e)
    {
        var q = new RenderQueue();
        q.Collect(e);
        string top = "<none>";
        foreach (var cam in q.Cameras)
            if (cam.rect == ViewportRect.Full) top = cam.GameObject.Name;
        return top;
    }

    [Fact]
    public void A_stage_opens_with_a_ride_from_the_target_back_to_the_bow_that_ends_while_the_banner_shows()
    {
        using var h = new StageHarness(StageHarness.Straight());
        var e = h.Engine;
        Assert.Equal("RideCamera", FullScreenView(e));
        var ride = e.Find("RideCamera")!.Transform;
        float startZ = ride.Position.Z;
        Assert.True(startZ > 10f); // near the target at 20 m
        Assert.True(h.Shown("Intro"));

        h.Host.StepSeconds(0.6f);
        Assert.True(ride.Position.Z < startZ - 3f); // on its way back

        Assert.True(h.Host.StepUntil(() => FullScreenView(e) == "Main Camera", 120));
        Assert.True(h.Shown("Intro")); // the banner still shows: the stage starts when it ends, as before
        Assert.InRange(ride.Position.Z, -0.5f, 1.5f); // handed over at the bow
        Assert.True(h.Host.StepUntil(() => !h.Shown("Intro"), 120));
    }

    [Fact]
    public void A_press_during_the_ride_skips_it_and_goes_on_to_draw_and_loose_as_any_press()
    {
        using var h = new StageHarness(StageHarness.Straight());
        h.Host.Step(5);
        Assert.Equal("RideCamera", FullScreenView(h.Engine));
        h.Host.Press(StageHarness.Field);
        h.Host.Step();
        Assert.Equal("Main Camera", FullScreenView(h.Engine));
        h.Host.Step(8);
        h.Host.Release();
        h.Host.Step();
        Assert.Equal(1, h.ArrowsInFlight);
    }

    [Theory]
    [InlineData("follow", 0f)]
    [InlineData("boss", 6f)]
    public void The_second_view_shows_the_target_until_an_arrow_flies_then_its_side_camera(string kind, float bossX)
    {
        var def = StageHarness.Straight();
        def.SecondView = kind;
        def.BossX = bossX;
        using var h = new StageHarness(def);
        h.Host.Step(120);
        Assert.True(h.Shown("TargetView"));
        Assert.False(h.Shown("SecondView"));

        var side = h.Engine.FindIncludingInactive("SecondView")!.Transform;
        var before = side.Position;
        h.Host.Press(StageHarness.Field);
        h.Host.Step(10);
        h.Host.Release();
        Assert.True(h.Host.StepUntil(() => h.ArrowsInFlight == 1, 10));
        h.Host.Step(20);
        Assert.True(h.Shown("SecondView"));
        Assert.False(h.Shown("TargetView"));
        var during = side.Position;
        Assert.True(during.Y >= before.Y - 1e-4f); // never below where it started
        Assert.Equal(before.Z, during.Z, 3);
        if (kind == "boss") Assert.True(during.X > before.X + 0.5f); // sliding across to bossX
        else Assert.Equal(before.X, during.X, 3);

        Assert.True(h.UntilReady());
        h.Host.Step(2);
        Assert.True(h.Shown("TargetView"));
    }
}
