using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>What a can shot is worth and when it is written: the cans that enter the volume, at the close of the view.</summary>
public class CanScoringTests
{
    [Fact]
    public void Cans_knocked_into_the_volume_score_at_the_close_of_the_view_not_at_the_contact()
    {
        using var s = new StageHarness(CanStage.FacingCan(can: 1));
        var struck = s.Set(0).Transform.Children[1].GameObject;
        s.ShootIntoView();
        Assert.True(s.Shown("CanViewBanner"));
        Assert.False(s.Shooter.throwBool);

        // The arrow strikes the can dead ahead; the contact itself writes nothing.
        Assert.True(s.Host.StepUntil(() => s.ArrowsInFlight == 0, 120));
        Assert.Equal(struck, s.Shooter.hitGameobject());
        Assert.Equal("-", s.Slots()[0]);
        s.Host.StepSeconds(2f);
        Assert.True(s.ViewShown());
        Assert.Equal("-", s.Slots()[0]);
        int counted = s.Entries();
        Assert.True(counted >= 2, "a low shot into the front of the pyramid should bring several cans down, got " + counted);
        Assert.Equal(counted.ToString(), s.Text("CanCount"));

        Assert.True(s.UntilReady(240));
        Assert.False(s.ViewShown());
        Assert.False(s.Shown("CanViewBanner"));
        Assert.Equal(s.Entries().ToString(), s.Slots()[0]);
        Assert.Equal(s.Slots()[0], s.Text("TotalScore"));
        Assert.Equal(new[] { "-", "-", "-", "-" }, s.Slots()[1..]);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(8f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void At_any_range_the_can_view_is_open_before_the_arrow_reaches_the_cans(float distance)
    {
        var def = CanStage.FacingCan(can: 1);
        def.Distance = distance;
        using var s = new StageHarness(def);
        s.Shoot();
        Assert.Equal(canManager.CanTag, s.Shooter.hitGameobject()!.Tag);
        Assert.True(s.Host.StepUntil(() => s.ViewShown() || s.ArrowsInFlight == 0, 600));
        Assert.True(s.ViewShown());
        Assert.True(s.Host.StepUntil(() => s.Engine.Find("LaunchedArrow(Clone)") != null, 600), "the arrow should strike the can it was aimed at");
        Assert.Equal("-", s.Slots()[0]);
    }

    [Fact]
    public void The_count_restarts_with_each_arrow_and_a_fence_hit_after_the_hand_over_adds_its_own_zero()
    {
        using var s = new StageHarness(CanStage.FacingFence(arrows: 3));

        // First arrow: into the fence once the view is open; four cans land on the mat meanwhile.
        s.ShootIntoView();
        Assert.True(s.Host.StepUntil(() => s.ArrowsInFlight == 0, 120));
        Assert.Equal("0", s.Slots()[0]);
        Assert.True(s.ViewShown());
        s.CansOnTheMat(4);
        Assert.True(s.UntilReady(300));
        Assert.Equal(new[] { "0", "4", "-", "-", "-" }, s.Slots());

        // Second arrow: nothing enters; the fresh count is 0, not 4 again.
        s.ShootIntoView();
        Assert.True(s.UntilReady(300));
        Assert.Equal(new[] { "0", "4", "0", "0", "-" }, s.Slots());
        Assert.Equal("4", s.Text("TotalScore"));
        Assert.Equal(4, s.Entries());
    }

    [Fact]
    public void The_push_on_a_struck_can_is_one_step_of_force_applied_once()
    {
        using var s = new StageHarness(CanStage.FacingCan(can: 1));
        s.Host.StepSeconds(1f);
        s.Shoot();
        // Without the launched arrow the push is all that moves the struck can.
        s.Engine.Find("Arrow(Clone)")!.GetComponent<arrowRBScript>()!.releaseArrowRB = null;
        var struck = s.Set(0).Transform.Children[1].GameObject.GetComponent<RigidBody>()!;
        float fastest = 0;
        for (int f = 0; f < 120; f++)
        {
            s.Host.Step();
            fastest = MathF.Max(fastest, struck.velocity.Z);
        }
        float onePush = arrowRBScript.CanPush * s.Engine.Time.fixedDeltaTime / CanSets.Mass;
        Assert.InRange(fastest, onePush * 0.85f, onePush * 1.05f);
        Assert.Null(s.Engine.Find("LaunchedArrow(Clone)"));
    }

    [Fact]
    public void A_can_struck_leaves_one_launched_arrow_that_strikes_into_the_stack_and_goes_after_its_delay()
    {
        using var s = new StageHarness(CanStage.FacingCan(can: 1));
        var struck = s.Set(0).Transform.Children[1].GameObject.GetComponent<RigidBody>()!;
        s.Shoot();
        Assert.True(s.Host.StepUntil(() => s.Engine.Find("LaunchedArrow(Clone)") != null, 120));
        var launched = s.Engine.Find("LaunchedArrow(Clone)")!;
        Assert.True(Vector3.Distance(s.Shooter.hitPosition, launched.Transform.Position) < 0.05f);
        Assert.Single(s.Engine.FindObjectsOfType<arrowIsRB>());

        // Fast as it is, the launched arrow does not pass through the can it leaves: it knocks it on.
        float fastest = 0;
        for (int f = 0; f < 18; f++)
        {
            s.Host.Step();
            fastest = MathF.Max(fastest, struck.velocity.Z);
        }
        float onePush = arrowRBScript.CanPush * s.Engine.Time.fixedDeltaTime / CanSets.Mass;
        Assert.True(fastest > 1.5f * onePush, "struck can reached " + fastest + " m/s");
        Assert.False(launched.IsDestroyed);
        Assert.True(Vector3.Distance(s.Shooter.hitPosition, launched.Transform.Position) > 0.5f, "the launched arrow should fly on");
        Assert.True(s.Host.StepUntil(() => launched.IsDestroyed, 200));
    }

    [Fact]
    public void Launched_arrows_stay_where_they_lie_once_the_stage_is_over()
    {
        // A short view closes on the last arrow before the launched arrow's delay runs out.
        using var s = new StageHarness(CanStage.FacingCan(can: 1, arrows: 1, viewTime: 1f, bronze: 50));
        s.Shoot();
        Assert.True(s.Host.StepUntil(() => s.Manager.gameOver, 300));
        var launched = s.Engine.Find("LaunchedArrow(Clone)");
        Assert.NotNull(launched);
        s.Host.StepSeconds(4f);
        Assert.False(launched!.IsDestroyed);
    }
}
