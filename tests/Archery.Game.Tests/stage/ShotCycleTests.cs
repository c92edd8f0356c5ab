/*
 * Plays whole stages on the headless host and checks what a player would see: score slots, totals,
 * stuck arrows, pause, cancel and the end of the stage. Each test builds its own StageHarness,
 * feeds it pointer or key input, steps frames, then reads the live scene through the shooter, the
 * manager and the interface texts. Nothing moves between steps, so a value needed for a later
 * comparison is read before the next one. Waits carry a frame budget, and the assertion around
 * them fails when it runs out. Sixty frames make one second.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

public class ShotCycleTests
{
    [Fact]
    public void Bullseye_shot_scores_ten_with_its_popup_and_leaves_a_stuck_arrow_at_the_aim_point()
    {
        using var s = new StageHarness(StageHarness.Straight());
        s.Shoot();
        Assert.False(s.Shooter.throwBool);
        Assert.Equal(1, s.ArrowsInFlight);
        // The arrow is taken from the five at the release, not when it lands.
        Assert.Equal(4, s.Manager.currentArrow);
        // Kept now, because the stuck arrow is compared with this point after the flight is over.
        var aim = s.Shooter.hitPosition;
        Assert.True(MathF.Abs(aim.X) < 0.01f && MathF.Abs(aim.Y - BowRig.EyeHeight) < 0.01f);

        Assert.True(s.Host.StepUntil(() => s.ArrowsInFlight == 0, 300));
        Assert.Equal("10", s.Text("SlotText"));
        Assert.Equal("10", s.Text("TotalScore"));
        Assert.True(s.Shown("Points11"));
        var stuck = s.Engine.Find("StuckArrow(Clone)");
        Assert.NotNull(stuck);
        // The stuck arrow hangs under the part it struck, so the parent's tag tells which ring was
        // hit.
        Assert.Equal("bullseye", stuck!.Transform.Parent!.GameObject.Tag);
        Assert.True(s.Shown("ReturnView"));
        // Where it stands once the struck target has stopped rocking.
        s.Host.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(aim, stuck.Transform.Position) < 1e-3f);
    }
}

public class ShotFlowTests
{
    /// <summary>
    /// Moves the target off the bow's straight line, so an unaimed shot passes it. The radius is 3,
    /// so a target at x = 8 reaches in only to x = 5 while the arrow flies along x = 0. The
    /// definition must be changed before it goes to the harness, whose constructor loads the stage.
    /// </summary>
    private static StageDefinition Off(float x, float y = BowRig.EyeHeight, int arrows = 5)
    {
        var d = StageHarness.Straight(arrows: arrows);
        d.TargetX = x;
        d.TargetY = y;
        return d;
    }

    [Fact]
    public void Miss_on_scenery_gives_the_shot_back_at_once_with_a_zero_slot()
    {
        // The target stands aside; the aim falls on the straw wall behind it.
        using var s = new StageHarness(Off(8f));
        s.Shoot();
        Assert.Equal("StrawWall", s.Shooter.hitGameobject()!.Name);
        Assert.True(s.Host.StepUntil(() => s.ArrowsInFlight == 0, 600));
        // Read in the very frame the arrow disappears, with no further step: a miss gives the bow
        // back without the return view that follows a hit.
        Assert.True(s.Shooter.throwBool);
        Assert.Equal("0", s.Text("SlotText"));
        Assert.Null(s.Engine.Find("StuckArrow(Clone)"));
        Assert.False(s.Manager.gameOver);
    }

    [Fact]
    public void Arrow_past_the_far_limit_counts_zero_and_ends_the_stage_after_the_last_arrow()
    {
        // No wall: make the bank the only thing in line, far beyond the limit.
        var d = Off(30f, arrows: 1);
        d.Distance = 20;
        using var s = new StageHarness(d);
        // The wall would otherwise stop the aim before the bank. A frame runs between its removal
        // and the shot, so the aim is taken in a scene without it.
        s.Engine.Destroy(s.Engine.Find("StrawWall"));
        s.Host.Step();
        s.Shoot();
        Assert.Equal("Bank", s.Shooter.hitGameobject()!.Name);
        Assert.True(s.Host.StepUntil(() => s.ArrowsInFlight == 0, 600));
        Assert.Equal("0", s.Text("SlotText"));
        // The stage had one arrow, so this miss leaves none, and a score of 0 stays under the
        // bronze mark of 20.
        Assert.True(s.Manager.gameOver);
        s.Host.Step();
        Assert.True(s.Shown("MoreArrows")); // failed below the pass mark: the offer comes first
    }

    [Fact]
    public void A_release_aimed_over_everything_still_looses_an_arrow_that_flies_off_as_a_miss()
    {
        using var s = new StageHarness(StageHarness.Straight(arrows: 2));
        Assert.True(s.Host.StepUntil(() => s.Bow.isStart, 300));
        // Drag the aim up to the pitch limit and hold it there: the view looks over the wall and the bank.
        s.Host.Press(StageHarness.Field);
        s.Host.Step();
        s.Host.Move(StageHarness.Field + new Vector2(0, -200));
        // Looking up makes the pitch negative. The turn is waited for rather than assumed, since
        // the release must come only when the view has cleared the wall and the bank.
        Assert.True(s.Host.StepUntil(() => s.Bow.wRotation < -12f, 600));
        s.Host.Release();
        s.Host.Step();

        // The backdrop catches the aim when nothing else is in line, so the release still has a
        // hit object and a point to send the arrow to.
        Assert.Equal(Scenes.Environment.BackdropName, s.Shooter.hitGameobject()!.Name);
        Assert.Equal(1, s.ArrowsInFlight);
        // One of two arrows is left, which is why the miss below must not end the stage.
        Assert.Equal(1, s.Manager.currentArrow);
        Assert.True(s.Host.StepUntil(() => s.ArrowsInFlight == 0, 600));
        Assert.True(s.Shooter.throwBool);
        Assert.Equal("0", s.Text("SlotText"));
        Assert.False(s.Manager.gameOver);
    }

    [Fact]
    public void Six_shots_fill_five_slots_and_the_total_counts_all()
    {
        // Six bullseyes make 60, so medal marks of 100 stay out of reach for the whole run.
        using var s = new StageHarness(StageHarness.Straight(arrows: 6, bronze: 100, silver: 100, gold: 100));
        for (int shot = 0; shot < 6; shot++)
        {
            s.Shoot();
            // Waiting for the bow keeps the next press from landing during a flight, where it
            // would re-aim the arrow instead of loosing a new one. The message prints the state
            // that shows which part got stuck.
            Assert.True(s.UntilReady(), "shot " + shot + " was never given back: throw " + s.Shooter.throwBool + " arrows " + s.ArrowsInFlight + " left " + s.Manager.currentArrow + " over " + s.Manager.gameOver + " stuck " + (s.Engine.Find("StuckArrow(Clone)") != null));
        }
        var slots = new List<string>();
        // The text object has the same name in each slot, so it is looked up under its own slot
        // rather than in the whole scene.
        foreach (var n in new[] { "Slot1", "Slot2", "Slot3", "Slot4", "Slot5" })
            slots.Add(s.Engine.Find(n)!.FindChild("SlotText")!.GetComponent<UiText>()!.text);
        Assert.Equal(new[] { "10", "10", "10", "10", "10" }, slots);
        // The five slots add up to only 50; the total of 60 shows that the sixth shot was counted
        // although there is no slot of its own for it.
        Assert.Equal("60", s.Text("TotalScore"));
        Assert.Equal("0", s.Text("ArrowCount"));
    }

    [Fact]
    public void Re_aiming_during_flight_moves_the_arrow_to_the_new_point()
    {
        using var s = new StageHarness(StageHarness.Straight());
        s.Shoot();
        var first = s.Shooter.hitPosition;
        s.Host.Step(3);
        // Turn the bow a little (as a drag would) and tap again: the aim moves, no second arrow.
        s.Bow.Transform.EulerAngles = new Vector3(0, 3, 0);
        // Press and release each get a frame of their own, so the game sees a complete tap. A turn
        // of 3 degrees moves the aim about 1 m sideways at 20 m, still well inside the target's
        // radius of 3.
        s.Host.Press(StageHarness.Field); s.Host.Step();
        s.Host.Release(); s.Host.Step();
        Assert.NotEqual(first, s.Shooter.hitPosition);
        Assert.Equal(1, s.ArrowsInFlight);
        // Five less the first shot: the second tap steers the arrow in flight and costs nothing.
        Assert.Equal(4, s.Manager.currentArrow);
        var arrow = s.Engine.FindWithTag("arrow")!;
        // One second is enough for what is left of a 20 m flight at speed 30, even with the change
        // of course.
        s.Host.Step(60);
        var now = s.Engine.FindWithTag("arrow");
        // The arrow has arrived at the new point (or has struck there).
        var stuck = s.Engine.Find("StuckArrow(Clone)");
        Assert.True(now == null && stuck != null);
        Assert.True(Vector3.Distance(s.Shooter.hitPosition, stuck!.Transform.Position) < 1e-3f);
        _ = arrow;
    }

    [Fact]
    public void Pause_freezes_the_flight_and_the_timers_and_escape_toggles_once_per_press()
    {
        using var s = new StageHarness(StageHarness.Straight());
        s.Shoot();
        s.Host.Step(5);
        var arrow = s.Engine.FindWithTag("arrow")!;
        s.Host.KeyDown("escape");
        s.Host.Step(); // the frame of the press still runs at full speed
        // Taken after the frame of the press, in which the arrow still moves; read any earlier, it
        // would differ from the frozen position.
        var at = arrow.Transform.Position;
        s.Host.Step(29); // held for half a second: one toggle only
        Assert.Equal(0f, s.Engine.Time.timeScale);
        Assert.True(s.Shown("PausePanel"));
        Assert.Equal(at, arrow.Transform.Position);
        s.Host.KeyUp("escape");
        s.Host.Step(30);
        // Letting the key go and waiting another half second must not resume the game; only a new
        // press does.
        Assert.Equal(at, arrow.Transform.Position);
        s.Host.TapKey("escape");
        Assert.Equal(1f, s.Engine.Time.timeScale);
        Assert.False(s.Shown("PausePanel"));
        // The arrow finishes its flight after the pause, so freezing it did not lose it.
        Assert.True(s.Host.StepUntil(() => s.ArrowsInFlight == 0, 300));
    }

    [Fact]
    public void Holding_until_the_bar_empties_looses_the_arrow_by_itself()
    {
        var d = StageHarness.Straight();
        d.HangTime = 1f; // the bar lasts half a second
        using var s = new StageHarness(d);
        s.Host.Press(StageHarness.Field);
        // Twenty frames are a third of a second, short of the half second the bar lasts; the
        // fifteen below bring the hold to about 0.58 s, past its end.
        s.Host.Step(20);
        Assert.True(s.Shown("HoldBar"));
        Assert.Equal(0, s.ArrowsInFlight);
        s.Host.Step(15);
        Assert.Equal(1, s.ArrowsInFlight);
        // The pointer is still down when the arrow goes by itself. This late release must neither
        // loose a second arrow nor take another from the count.
        s.Host.Release();
        s.Host.Step();
        Assert.Equal(1, s.ArrowsInFlight);
        Assert.Equal(4, s.Manager.currentArrow);
    }

    [Fact]
    public void Releasing_on_the_cancel_button_cancels_and_the_guard_lifts_a_second_after_leaving()
    {
        using var s = new StageHarness(StageHarness.Straight());
        s.Host.Press(StageHarness.Field);
        s.Host.Step(5);
        Assert.True(s.Shown("CancelButton"));
        // The button is shown only during a hold, so its place is read after the press has run for
        // some frames.
        var cancel = s.Engine.Ui.ScreenCentreOf(s.Engine.Find("CancelButton")!);
        s.Host.Move(cancel); s.Host.Step(3);
        // With the pointer on the button the guard is up, and it is this state that turns the
        // release below into a cancel.
        Assert.True(s.Shooter.isStop);
        s.Host.Release(); s.Host.Step();
        Assert.Equal(0, s.ArrowsInFlight);
        Assert.False(s.Shown("CancelButton"));
        Assert.False(s.Shown("HoldBar"));
        // A cancelled shot costs no arrow, and the bow is ready for the next press straight away.
        Assert.Equal(5, s.Manager.currentArrow);
        Assert.True(s.Shooter.throwBool);
    }

    [Fact]
    public void Cancel_guard_stays_on_when_the_pointer_comes_back_within_the_second()
    {
        using var s = new StageHarness(StageHarness.Straight());
        s.Host.Press(StageHarness.Field);
        s.Host.Step(3);
        var cancel = s.Engine.Ui.ScreenCentreOf(s.Engine.Find("CancelButton")!);
        s.Host.Move(cancel); s.Host.Step(2);
        s.Host.Move(StageHarness.Field); s.Host.Step(30);
        Assert.True(s.Shooter.isStop); // left half a second ago: still guarded
        s.Host.Move(cancel); s.Host.Step(2);
        // Leaving again starts the second afresh. By now 72 frames have passed since the first
        // exit (30 + 2 + 40), so a countdown still running from there would have lifted the guard;
        // only 40 have passed since the last one.
        s.Host.Move(StageHarness.Field); s.Host.Step(40);
        Assert.True(s.Shooter.isStop);
        // Seventy frames after the last exit, which is past the full second.
        s.Host.Step(30);
        Assert.False(s.Shooter.isStop); // a full second after the last exit
        Assert.True(s.Engine.Log.Contains("The cursor entered the selectable UI element."));
        Assert.True(s.Engine.Log.Contains("The cursor exited the selectable UI element."));
    }
}

public class StageEndTests
{
    [Fact]
    public void Last_arrow_loosed_while_the_previous_stuck_arrow_stands_is_counted_before_the_stage_ends()
    {
        // Bronze at 15 lies between one bullseye and two: 10 fails and 20 passes, so the cleared
        // screen below appears only if the last arrow was counted before the stage was judged.
        using var s = new StageHarness(StageHarness.Straight(arrows: 2, bronze: 15));
        s.Shoot();
        Assert.True(s.UntilReady());
        // The first stuck arrow is still in the target when the last arrow flies.
        Assert.NotNull(s.Engine.Find("StuckArrow(Clone)"));
        s.Shoot();
        Assert.True(s.Host.StepUntil(() => s.Manager.gameOver, 600));
        // The result screen is looked for one frame after the game is over.
        s.Host.Step();
        Assert.Equal(20, s.Manager.CurrentScore);
        Assert.True(s.Shown("ResultPanel"));
        Assert.True(s.Shown("Cleared"));
    }
}

public class RestingArrowTests
{
    [Fact]
    public void Arrow_that_reaches_its_aim_point_without_any_contact_settles_as_a_miss()
    {
        // With a single arrow, the end of the stage also proves that the shot was settled and not
        // left hanging.
        using var s = new StageHarness(StageHarness.Straight(arrows: 1));
        s.Shoot();
        // An arrow whose body reports no contact (as when the aim ray struck something that never touches).
        s.Engine.FindWithTag("arrow")!.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(s.Host.StepUntil(() => s.ArrowsInFlight == 0, 600));
        // The aim was on the bullseye, yet the slot shows 0: points come from a contact, not from
        // where the aim ray fell.
        Assert.Equal("0", s.Text("SlotText"));
        Assert.Null(s.Engine.Find("StuckArrow(Clone)"));
        Assert.True(s.Manager.gameOver);
    }
}

public class LastArrowTests
{
    [Fact]
    public void Releases_after_the_last_arrow_has_scored_loose_nothing_and_score_nothing()
    {
        // The bow is back in hand between the last arrow's return view and the end of the stage; a
        // player tapping through that moment must not shoot (and score) arrows the stage does not have.
        using var s = new StageHarness(StageHarness.Straight(arrows: 2));
        Assert.True(s.Host.StepUntil(() => s.Bow.isStart, 300));
        s.Shoot();
        Assert.True(s.UntilReady());
        s.Shoot();
        // Ready means the bow is back and no arrow is flying; it says nothing about arrows left,
        // so this succeeds with the count at 0.
        Assert.True(s.UntilReady());
        Assert.Equal(0, s.Manager.currentArrow);
        // Confirms that the gap between the last return view and the end of the stage is really
        // open, as the taps below have to fall into it.
        Assert.False(s.Manager.gameOver);
        int score = s.Manager.CurrentScore;
        // Each try takes eleven frames, so the stage may end in between; the loop then stops
        // rather than tap on the end screen.
        for (int i = 0; i < 3 && !s.Manager.gameOver; i++)
        {
            s.Shoot();
            Assert.Equal(0, s.ArrowsInFlight);
        }
        Assert.True(s.Host.StepUntil(() => s.Manager.gameOver, 900));
        // One more second would bring out points that arrive late, after the stage has ended.
        s.Host.StepSeconds(1f);
        Assert.Equal(score, s.Manager.CurrentScore);
        Assert.Equal(20, score);
        Assert.Equal(score.ToString(), s.Text("GoScore"));
    }
}
