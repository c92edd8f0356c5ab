/*
 * Runs can stages through StageHarness from shot to settlement and reads the score slots, the
 * panels and the can view as a player would see them. A shot can be settled from two sides: by the
 * arrow, when it hits something or passes the far limit, and by the can view, when it closes and
 * writes its count. The tests tell the two apart by which slot is filled, when it is filled, and
 * when throwBool gives the bow back.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>The course of a can stage: the sets in turn, the far limit, early contacts, pause and the stage's end.</summary>
public class CanFlowTests
{
    [Fact]
    public void The_set_in_view_follows_the_arrows_left()
    {
        using var s = new StageHarness(CanStage.FacingFence(arrows: 3, viewTime: 1f));
        Assert.True(s.Shown("allCan1"));
        Assert.False(s.Shown("allCan2") || s.Shown("allCan3"));

        // One entry per arrow: the first two shots each bring up the next set, and after the last
        // arrow the third set stays.
        string[] expected = { "allCan2", "allCan3", "allCan3" };
        foreach (var set in expected)
        {
            s.ShootIntoView();
            Assert.True(s.UntilReady(300));
            s.Host.Step();
            // Checking all the names, not just the expected one, also proves that the other sets
            // are hidden.
            foreach (var name in CanSets.Names) Assert.Equal(name == set, s.Shown(name));
        }
    }

    [Fact]
    public void The_last_view_ends_the_stage_straight_into_the_result_without_the_more_arrows_offer()
    {
        // Bronze at 50 is out of reach for the single arrow, so the result has to be a failure.
        using var s = new StageHarness(CanStage.FacingCan(can: 1, arrows: 1, bronze: 50));
        s.ShootIntoView();
        // Two seconds in, the view is still open and must hold back the end of the stage, although
        // no arrow is left.
        s.Host.StepSeconds(2f);
        Assert.False(s.Manager.gameOver);
        Assert.False(s.Shown("ResultPanel"));

        Assert.True(s.Host.StepUntil(() => s.Manager.gameOver, 300));
        s.Host.Step();
        Assert.True(s.Shown("ResultPanel"));
        Assert.True(s.Shown("Failed"));
        Assert.False(s.Shown("MoreArrows"));
        Assert.Equal(s.Entries().ToString(), s.Text("GoScore"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void An_arrow_past_the_far_limit_writes_a_zero_and_hides_the_can_view_while_the_view_still_settles_the_shot(int arrows)
    {
        using var s = new StageHarness(CanStage.FacingFence(arrows: arrows));
        // Nothing but the far bank in line.
        s.Engine.Destroy(s.Engine.Find("Fence"));
        // The aim must find the bank behind the fence, so the removal gets a frame to take effect
        // before the shot.
        s.Host.Step();
        s.ShootIntoView();
        Assert.Equal("Bank", s.Shooter.hitGameobject()!.Name);

        Assert.True(s.Host.StepUntil(() => s.ArrowsInFlight == 0, 300));
        Assert.Equal("0", s.Slots()[0]);
        Assert.False(s.ViewShown());
        // The arrow's end writes its zero but does not settle the shot: the bow stays locked, and
        // even the last arrow does not end the stage yet.
        Assert.False(s.Shooter.throwBool);
        Assert.False(s.Manager.gameOver);

        // The view's own close gives the shot back (or ends the stage) and adds its count.
        s.CansOnTheMat(2);
        Assert.True(s.Host.StepUntil(() => s.Slots()[1] != "-", 300));
        // One shot fills two slots here: the arrow's 0 in the first, then the 2 cans counted by
        // the view in the second, though the view is hidden by then.
        Assert.Equal("2", s.Slots()[1]);
        Assert.True(s.Shooter.throwBool);
        Assert.Equal(arrows == 1, s.Manager.gameOver);
        s.Host.Step();
        Assert.False(s.Shown("MoreArrows"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void An_arrow_that_touches_something_before_its_chase_view_hands_over_settles_as_a_miss(int arrows)
    {
        using var s = new StageHarness(CanStage.FacingCan(can: 1, arrows: arrows));
        // A post on the range, short of the hand-over depth.
        var post = new GameObject(s.Engine, "Post");
        post.Transform.Position = new Vector3(0, 1.5f, 5f);
        // Centred at height 1.5 and 3 high, the box stands from 0 to 3, across the line of the
        // shot.
        post.AddComponent<BoxCollider>().size = new Vector3(1f, 3f, 0.2f);
        s.Host.StepSeconds(1f);
        var cans = CanStage.Poses(s.Set(0));

        s.Shoot();
        Assert.Equal("Post", s.Shooter.hitGameobject()!.Name);
        bool viewSeen = false;
        // The flag gathers the view's state over the whole flight; a single check at the end would
        // miss a view that opened and closed again.
        Assert.True(s.Host.StepUntil(() => { viewSeen |= s.ViewShown(); return s.ArrowsInFlight == 0; }, 120));
        // No view was opened, so the arrow's own miss gives the bow back at once.
        Assert.True(s.Shooter.throwBool);
        Assert.Equal("0", s.Slots()[0]);
        Assert.Equal(arrows == 1, s.Manager.gameOver);

        // The wait would expose a view that opens late or a second entry for the same shot.
        s.Host.StepSeconds(5f);
        Assert.False(viewSeen || s.ViewShown());
        Assert.Equal("-", s.Slots()[1]);
        Assert.True(CanStage.LargestMove(cans, s.Set(0)) < 0.01f);
        Assert.Equal(arrows == 1, s.Shown("ResultPanel"));
        Assert.False(s.Shown("MoreArrows"));
    }

    [Fact]
    public void Pause_holds_the_can_view_and_the_falling_cans_until_play_resumes()
    {
        using var s = new StageHarness(CanStage.FacingCan(can: 1));
        s.ShootIntoView();
        // Long enough for the cans to be on the move when the pause comes, so that holding them
        // still means something.
        s.Host.StepSeconds(0.6f);
        s.Host.TapKey("escape");
        Assert.True(s.Shown("PausePanel"));
        var frozen = CanStage.Poses(s.Set(0));

        s.Host.StepSeconds(8f);
        Assert.True(s.ViewShown());
        Assert.Equal("-", s.Slots()[0]);
        Assert.Equal(0f, CanStage.LargestMove(frozen, s.Set(0)));

        s.Host.TapKey("escape");
        Assert.False(s.Shown("PausePanel"));
        s.Host.StepSeconds(2f);
        // The 8 s of pause must not count towards the view's time, or it would already be closed
        // here.
        Assert.True(s.ViewShown());
        Assert.True(s.Host.StepUntil(() => !s.ViewShown(), 150));
        Assert.Equal(s.Entries().ToString(), s.Slots()[0]);
    }

    [Theory]
    [InlineData(1.6f, 5f, 3, true)]    // near aim point above height 0: drifts
    [InlineData(0f, 5f, 3, false)]     // aim point at height 0 exactly
    [InlineData(1.6f, 40f, 3, false)]  // aim point beyond the hand-over depth
    [InlineData(1.6f, 5f, 0, false)]   // the variant without drift
    public void The_chase_camera_drifts_only_for_a_near_aim_point_off_height_zero(float aimY, float aimZ, int variant, bool drifts)
    {
        using var s = new StageHarness(CanStage.FacingCan(can: 1));
        s.Shoot();
        var arrow = s.Engine.Find("Arrow(Clone)")!;
        arrow.GetComponent<arrowRBScript>()!.RandomRange = variant;
        // Overwriting the aim point after the shot lets the same stage and shot serve each row.
        s.Shooter.hitPosition = new Vector3(0, aimY, aimZ);
        var chase = arrow.Transform.Find("ChaseCamera")!;
        // The position is local to the arrow, so the arrow's own flight does not count as drift.
        var start = chase.LocalPosition;
        s.Host.Step(6);
        float moved = Vector3.Distance(start, chase.LocalPosition);
        if (drifts) Assert.True(moved > 0.1f, "drifted " + moved);
        else Assert.True(moved < 1e-4f, "drifted " + moved);
    }
}
