/*
 * Plays stages with key events and checks that the shot, the turning and the panels respond as
 * they do to a pointer. One test looses a single arrow with Space, one compares a turning key with
 * an equal drag in a second, fresh stage, and one plays three arrows, a pause and a retry without
 * the pointer. Input is sent once the bow reports that it has started, and a key stays down until
 * its matching key-up.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>Space draws and looses, the arrow keys and W A S D turn the bow, all through the pointer the shot controller reads.</summary>
public class KeyboardPlayTests
{
    private static StageHarness Ready()
    {
        var s = new StageHarness(StageHarness.Straight());
        Assert.True(s.Host.StepUntil(() => s.Bow.isStart, 300));
        return s;
    }

    [Fact]
    public void Space_held_draws_and_let_go_looses_one_arrow_that_scores()
    {
        using var s = Ready();
        s.Host.KeyDown("space");
        s.Host.Step(20);
        // Either sign of a running hold will do: the bar on screen, or hang time already below its
        // maximum.
        Assert.True(s.Shown("TimeBar") || s.Shooter.currentHangTime < s.Shooter.MaxHangtime, "the hold bar drains while Space is held");
        Assert.True(s.Shooter.throwBool);
        s.Host.KeyUp("space");
        s.Host.Step();
        Assert.False(s.Shooter.throwBool);
        Assert.Equal(1, s.ArrowsInFlight);
        Assert.Equal(4, s.Manager.currentArrow);
        Assert.True(s.UntilReady());
        Assert.Equal("10", s.Text("TotalScore"));
    }

    /// <summary>
    /// The numbers are screen directions, where y grows downwards, so "up" is -1 and "down" is 1.
    /// </summary>
    public static TheoryData<string, float, float> Keys => new()
    {
        { "right", 1, 0 }, { "d", 1, 0 }, { "left", -1, 0 }, { "a", -1, 0 },
        { "up", 0, -1 }, { "w", 0, -1 }, { "down", 0, 1 }, { "s", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_turning_key_turns_the_bow_exactly_as_a_drag_of_the_same_size(string key, float dx, float dy)
    {
        Vector2 byKeys, byDrag;
        // Keys and drag get a stage of their own, so the second run starts from an unturned bow.
        using (var s = Ready())
        {
            // Space goes down one frame before the turning key, just as the drag below presses one
            // frame before it moves. Both then run 45 frames, which the exact comparison at the
            // end depends on.
            s.Host.KeyDown("space"); s.Host.Step();
            s.Host.KeyDown(key); s.Host.Step(45);
            byKeys = new Vector2(s.Bow.wRotation, s.Bow.hRotation);
            s.Host.KeyUp(key); s.Host.KeyUp("space"); s.Host.Step();
            // The turning key must not have cancelled the draw: letting go of Space still looses
            // an arrow.
            Assert.Equal(1, s.ArrowsInFlight);
        }
        using (var s = Ready())
        {
            // PressPoint is a fraction of the screen, so it is scaled to pixels to press at the
            // spot the keys use.
            var press = new Vector2(s.Host.ScreenWidth * KeyboardPointer.PressPoint.X, s.Host.ScreenHeight * KeyboardPointer.PressPoint.Y);
            s.Host.Press(press); s.Host.Step();
            s.Host.Move(press + new Vector2(dx, dy) * KeyboardPointer.DragPixels); s.Host.Step(45);
            byDrag = new Vector2(s.Bow.wRotation, s.Bow.hRotation);
        }
        // Without this check, two bows that had not turned would pass as equal.
        Assert.NotEqual(Vector2.Zero, byKeys);
        Assert.Equal(byDrag, byKeys);
    }

    [Fact]
    public void The_keys_alone_play_a_whole_stage_with_a_pause_on_the_way()
    {
        var def = StageHarness.Straight(arrows: 3, bronze: 10, silver: 20, gold: 30);
        def.TargetX = 1.2f; // a little to the right: the bow must be turned onto it
        using var s = new StageHarness(def);
        Assert.True(s.Host.StepUntil(() => s.Bow.isStart, 300));
        var aim = AimModel.AnglesTo(s.Shooter.Transform.Position, def.TargetCentre);
        for (int arrow = 0; arrow < 3; arrow++)
        {
            s.Host.KeyDown("space"); s.Host.Step();
            // Right held until the view has nearly come round to the target, then left to stop it there.
            s.Host.KeyDown("right");
            // The view trails its target, so by the time hRotation is within 0.6° of the aim, rotY
            // has run past it. Holding left then brings rotY back to the aim, leaving the view
            // little further to ease.
            Assert.True(s.Host.StepUntil(() => s.Bow.hRotation >= aim.Y - 0.6f, 300));
            s.Host.KeyUp("right");
            s.Host.KeyDown("left");
            Assert.True(s.Host.StepUntil(() => s.Bow.rotY <= aim.Y, 300));
            s.Host.KeyUp("left");
            // The second arrow is paused in mid-draw with Space still down, and the draw must
            // survive to be loosed after the resume.
            if (arrow == 1)
            {
                s.Host.TapKey("escape");
                Assert.True(s.Shown("PausePanel"));
                Assert.Equal(0f, s.Engine.Time.timeScale);
                Assert.Contains("Space", s.Text("KeysDraw"));
                s.Host.TapKey("escape");
                Assert.False(s.Shown("PausePanel"));
            }
            s.Host.KeyUp("space"); s.Host.Step();
            Assert.Equal(2 - arrow, s.Manager.currentArrow);
            // The last arrow may end the game instead of making the bow ready again, so either
            // outcome ends the wait.
            Assert.True(s.Host.StepUntil(() => s.Manager.gameOver || (s.Shooter.throwBool && s.ArrowsInFlight == 0), 900));
        }
        Assert.True(s.Host.StepUntil(() => s.Manager.gameOver, 900));
        Assert.True(s.Manager.CurrentScore >= 10, "three keyboard shots onto the face, not " + s.Manager.CurrentScore);
        Assert.True(s.Host.StepUntil(() => s.Shown("ResultPanel"), 300));

        // Enter on the result presses Next when there is one; this table has no next stage, so Retry.
        s.Host.TapKey("return");
        // The manager is looked up first because the scene is being rebuilt; && keeps its counters
        // from being read before it exists. Three arrows and a zero score mark the fresh stage.
        Assert.True(s.Host.StepUntil(() => !s.Shown("ResultPanel") && s.Engine.Find("gameManager") != null && s.Manager.currentArrow == 3 && s.Manager.CurrentScore == 0, 300));
    }
}
