/*
 * Checks the effects around a shot by stepping a real stage and looking up the effect objects by
 * name in the scene. A pose or screen position is noted first, the shot is played, and the later
 * state is compared with it: trail against arrow, target face against its rest, coin against the
 * counter. Effects are looked for both while they should show and after they should be gone, so
 * the number of frames stepped between the checks matters.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>What a shot shows around it: a trail in flight, a puff and a rocking target at the strike, coins on the pay-out.</summary>
public class ShotFeedbackTests
{
    /// <summary>
    /// Lists the trail segments alive at this moment. Switched-off segments are left out unless
    /// hidden is true, which lets a caller tell a trail that is merely invisible from one that has
    /// been removed.
    /// </summary>
    private static List<GameObject> Trail(StageHarness s, bool hidden = false) =>
        s.Engine.Scenes.Current.AllObjects.Where(o => o.Name == "Trail" && !o.IsDestroyed && (hidden || o.ActiveInHierarchy)).ToList();

    [Fact]
    public void A_flying_arrow_draws_a_short_trail_behind_it_once_the_chase_camera_has_let_it_go()
    {
        var def = StageHarness.Straight();
        // Twice the usual distance, so that enough flight remains after the chase camera has
        // parked for a trail to be seen.
        def.Distance = 40;
        using var s = new StageHarness(def);
        s.Shoot();
        var arrow = s.Engine.FindGameObjectsWithTag("arrow")[0].Transform;
        // Riding just behind the arrow, the camera would look along the trail: none is drawn.
        Assert.True(s.Host.StepUntil(() => s.Shown("ChaseCamera"), 60));
        s.Host.Step(3);
        Assert.Empty(Trail(s));
        // The camera rides as a child of the arrow, so a different parent is the sign that it has
        // let go.
        Assert.True(s.Host.StepUntil(() => s.Engine.Find("ChaseCamera")!.Transform.Parent != arrow, 300), "the chase camera never parked");
        s.Host.Step(6);
        var trail = Trail(s);
        Assert.True(trail.Count >= 3, "trail segments shown: " + trail.Count);
        foreach (var seg in trail)
        {
            // Projecting the offset on the flight direction gives the distance behind the arrow; a
            // segment ahead of it would come out negative.
            float behind = Vector3.Dot(arrow.Position - seg.Transform.Position, arrow.Forward);
            Assert.InRange(behind, ArrowModels.Length * 0.5f, ArrowModels.Length + 4f);
        }
        Assert.True(s.Host.StepUntil(() => s.ArrowsInFlight == 0, 300));
        s.Host.Step();
        // Hidden segments count here too, so the trail must be gone from the scene and not just
        // switched off.
        Assert.Empty(Trail(s, hidden: true));
    }

    [Fact]
    public void A_strike_throws_a_puff_at_the_aim_point_and_rocks_the_face_back_to_rest_without_moving_its_rings()
    {
        using var s = new StageHarness(StageHarness.Straight());
        // The ring and its disc are separate transforms: the disc is what rocks, while the ring
        // above it carries the scoring and must hold its pose.
        var disc = s.Engine.Find("Ring 5")!.FindChild("Disc")!.Transform;
        var ring = s.Engine.Find("Ring 5")!.Transform;
        var rest = disc.Rotation;
        var ringPose = (ring.Position, ring.Rotation);
        s.Shoot();
        Assert.True(s.Host.StepUntil(() => s.Engine.Find("StrikePuff") != null, 300));
        Assert.True(Vector3.Distance(s.Shooter.hitPosition, s.Engine.Find("StrikePuff")!.Transform.Position) < 0.01f);
        // A few frames into the rocking, before it has died down; the 0.7 s below outlasts both
        // the swing and the puff.
        s.Host.Step(4);
        Assert.True(MathEx.Angle(rest, disc.Rotation) > 0.3f, "the face should rock");
        Assert.Equal(ringPose, (ring.Position, ring.Rotation)); // the scoring rings stay where they are
        s.Host.StepSeconds(0.7f);
        Assert.Null(s.Engine.Find("StrikePuff"));
        Assert.True(MathEx.Angle(rest, disc.Rotation) < 1e-3f);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Coins_fly_to_the_money_counter_when_the_stage_pays(int bullseyes, bool coins)
    {
        // One arrow scores 10 or 0. Bronze at 0 keeps either from falling below the pass mark, and
        // silver at 20 is out of reach, so the two cases differ only in what is paid.
        var def = StageHarness.Straight(arrows: 1, bronze: 0, silver: 20, gold: 30);
        if (bullseyes == 0) def.TargetX = 8f; // the arrow goes into the wall beside the target
        using var s = new StageHarness(def);
        s.Shoot();
        Assert.True(s.Host.StepUntil(() => s.Manager.gameOver, 900));
        s.Host.Step(3);
        var flight = s.Engine.Find("Coins")!.GetComponent<coinFlight>()!;
        Assert.Equal(coins, flight.InFlight > 0);
        if (!coins) return;
        var coin = s.Engine.Find("FlyingCoin")!;
        // The coin is already in the air, so this is a point on its way; the check below asks only
        // that it has come closer to the counter.
        var start = s.Engine.Ui.ScreenCentreOf(coin);
        s.Host.StepSeconds(0.3f);
        var target = s.Engine.Ui.ScreenCentreOf(s.Engine.Find("Coin")!);
        Assert.True(Vector2.Distance(s.Engine.Ui.ScreenCentreOf(coin), target) < Vector2.Distance(start, target), "coins head for the counter");
        s.Host.StepSeconds(1.5f);
        Assert.Equal(0, flight.InFlight);
        // The bullseye's 10 points arrive as 10 coins of money, read once no coin is left in
        // flight.
        Assert.Equal("10", s.Text("MoneyText"));
    }
}
