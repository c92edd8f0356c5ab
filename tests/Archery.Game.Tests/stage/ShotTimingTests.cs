using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>
/// How long one arrow keeps the player waiting with the game's own timings (the stage table's
/// defaults and the arrow templates): about 2.5 s from release to ready at 30 m, every view still
/// long enough to read.
/// </summary>
public class ShotTimingTests
{
    private static StageDefinition Ring(float targetX)
    {
        var d = new StageDefinition { Index = 1, Kind = "ring", Arrows = 5, Bronze = 20, Silver = 30, Gold = 40, Distance = 30, TargetX = targetX, TargetY = BowRig.EyeHeight, TargetRadius = 3 };
        return d;
    }

    /// <summary>Shoots straight ahead and counts the frames each view is shown until the bow is ready again.</summary>
    private static (float Total, float Chase, float Return) Shot(StageHarness s)
    {
        s.Host.Press(StageHarness.Field);
        s.Host.Step(5);
        s.Host.Release();
        int frames = 0, chase = 0, back = 0;
        do
        {
            s.Host.Step();
            frames++;
            if (s.Shown("ChaseCamera")) chase++;
            if (s.Shown("ReturnView")) back++;
        } while (!s.Shooter.throwBool && frames < 900);
        float dt = s.Host.FrameTime;
        return (frames * dt, chase * dt, back * dt);
    }

    [Fact]
    public void A_thirty_metre_hit_is_ready_again_in_about_two_and_a_half_seconds_with_each_view_readable()
    {
        using var s = new StageHarness(Ring(0f));
        var (total, chase, back) = Shot(s);
        Assert.InRange(total, 2.2f, 2.8f);
        Assert.InRange(chase, 0.4f, 1f);  // the ride with the arrow
        Assert.InRange(back, 1.4f, 2f);   // the stuck arrow and its points
        Assert.Equal("10", s.Text("SlotText"));
    }

    [Theory]
    [InlineData(8f, 0.6f, 1.2f)]    // into the wall beside the target: given back at the strike
    [InlineData(-30f, 1.1f, 1.8f)]  // over everything: flies off past the far limit
    public void A_miss_is_ready_again_sooner(float targetX, float min, float max)
    {
        using var s = new StageHarness(Ring(targetX));
        if (targetX < -20f)
        {
            s.Engine.Destroy(s.Engine.Find("StrawWall"));
            s.Host.Step();
        }
        Assert.InRange(Shot(s).Total, min, max);
        Assert.Equal("0", s.Text("SlotText"));
    }

    [Fact]
    public void A_can_shot_with_the_default_view_is_ready_again_within_three_seconds()
    {
        var def = CanStage.FacingCan(can: 1);
        def.CanViewTime = new StageDefinition().CanViewTime;
        using var s = new StageHarness(def);
        var (total, _, _) = Shot(s);
        Assert.InRange(total, 2f, 3f);
    }
}
