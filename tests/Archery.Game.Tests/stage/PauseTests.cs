/*
 * Checks pausing and resuming by button and by Escape, and what becomes of a draw let go during a
 * pause. A small wrapper gives a stage and one side of a duel the same members, so the tests run
 * unchanged in both places. Input goes to the wrapped host, and time advances through the
 * wrapper's own Step, which moves both sides of a duel together.
 */
using Archery.Engine;
using Archery.Game;
using Archery.Game.Tests.Duel;

namespace Archery.Game.Tests;

/// <summary>Pause by its button or by Escape, and a draw let go while paused, in a stage and in the duel alike.</summary>
public class PauseTests
{
    /// <summary>One player's screen: a stage, or the first shooter's side of a duel (the other side runs alongside).</summary>
    private sealed class Screen : IDisposable
    {
        /// <summary>
        /// The constructor sets one of these two and leaves the other null; the members below use
        /// the stage if there is one and the duel otherwise.
        /// </summary>
        private readonly StageHarness? _stage;
        private readonly DuelRig? _duel;

        public Screen(string where)
        {
            if (where == "stage")
            {
                _stage = new StageHarness(StageHarness.Straight());
                Assert.True(_stage.Host.StepUntil(() => _stage.Bow.isStart, 300));
            }
            else _duel = new DuelRig();
        }

        public HeadlessHost Host => _stage?.Host ?? _duel!.A.Host;
        public GameEngine Engine => Host.Engine;
        public raycastShoot Shooter => _stage?.Shooter ?? _duel!.A.Shooter;
        public Animator BowAnimator => Engine.FindIncludingInactive("ArcheryWrap")!.GetComponent<Animator>()!;
        public int ArrowsLeft => _stage?.Manager.currentArrow ?? _duel!.A.Manager.currentArrow;
        public int Flying => Engine.FindGameObjectsWithTag("arrow").Count;
        /// <summary>
        /// Needs both the panel on screen and a stopped clock, so neither one alone counts as a
        /// pause.
        /// </summary>
        public bool Paused => Engine.Find("PausePanel") != null && Engine.Time.timeScale == 0f;

        /// <summary>
        /// A duel is stepped through its rig so that the other side keeps pace; stepping the host
        /// directly would advance this side alone.
        /// </summary>
        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                if (_duel != null) _duel.Step();
                else Host.Step();
            }
        }

        /// <summary>
        /// Key down and key up get a frame each, and both go through Step so that a duel stays
        /// together.
        /// </summary>
        public void TapKey(string key)
        {
            Host.KeyDown(key); Step();
            Host.KeyUp(key); Step();
        }

        public void ClickPause()
        {
            var at = Engine.Ui.ScreenCentreOf(Engine.Find("PauseButton")!);
            Host.Press(at); Step();
            Host.Release(); Step();
        }

        public void Dispose()
        {
            _stage?.Dispose();
            _duel?.Dispose();
        }
    }

    public static TheoryData<string> Places() => new() { "stage", "duel" };

    [Theory]
    [MemberData(nameof(Places))]
    public void After_the_pause_button_one_escape_resumes(string where)
    {
        using var s = new Screen(where);
        s.ClickPause();
        Assert.True(s.Paused, "the pause button did not pause");
        // If Escape kept a toggle of its own that the button did not update, this press would
        // pause again instead of resuming.
        s.TapKey("escape");
        Assert.False(s.Paused, "the first Escape after the pause button did not resume");
        // And the toggle is in step from then on: the next Escape pauses, the one after resumes.
        s.TapKey("escape");
        Assert.True(s.Paused);
        s.TapKey("escape");
        Assert.False(s.Paused);
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void After_resume_on_the_panel_one_escape_pauses_again(string where)
    {
        using var s = new Screen(where);
        s.TapKey("escape");
        Assert.True(s.Paused);
        // Looks for Resume inside the pause card first, and by name across the scene if the panel
        // has no such child.
        var resume = s.Engine.Find("PausePanel")!.FindChild("Card/Resume") ?? s.Engine.Find("Resume")!;
        var at = s.Engine.Ui.ScreenCentreOf(resume);
        s.Host.Press(at); s.Step();
        s.Host.Release(); s.Step();
        Assert.False(s.Paused, "Resume did not resume");
        // The reverse of the previous test: here the panel's button changes the state and Escape
        // has to follow it.
        s.TapKey("escape");
        Assert.True(s.Paused, "the first Escape after Resume did not pause");
    }

    public static TheoryData<string, string> Draws() => new()
    {
        { "stage", "pointer" }, { "stage", "space" }, { "duel", "pointer" }, { "duel", "space" },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void Letting_go_while_paused_ends_the_draw_as_a_cancel_and_keeps_the_arrow(string where, string with)
    {
        using var s = new Screen(where);
        // Taken before the draw, as the count that the cancelled draw must leave unchanged.
        int arrows = s.ArrowsLeft;
        if (with == "space") s.Host.KeyDown("space"); else s.Host.Press(StageHarness.Field);
        s.Step(20);
        Assert.True(s.Shooter.timeBar!.GameObject.ActiveInHierarchy, "not drawing");
        s.TapKey("escape");
        Assert.True(s.Paused);
        // Let go while the clock is stopped, with three frames for the release to be noticed
        // before the game resumes.
        if (with == "space") s.Host.KeyUp("space"); else s.Host.Release();
        s.Step(3);
        s.TapKey("escape");
        Assert.False(s.Paused);
        // Frames after the resume, in which a shot held over from the pause would show up.
        s.Step(3);

        Assert.Equal(0, s.Flying);
        Assert.Equal(arrows, s.ArrowsLeft);
        Assert.True(s.Shooter.throwBool, "the bow is not ready");
        Assert.False(s.BowAnimator.GetBool("turn"), "the bow is still drawn");
        Assert.False(s.Shooter.timeBar.GameObject.ActiveInHierarchy, "the hold bar still shows");
        Assert.False(s.Shooter.cancelBTN!.GameObject.ActiveInHierarchy, "the cancel button still shows");
        // The hold time is refilled as well, so the cancelled draw costs the next one nothing.
        Assert.Equal(s.Shooter.MaxHangtime, s.Shooter.currentHangTime);

        // The next draw is a whole new one: it starts from a full bar and looses only when let go.
        s.Host.Press(StageHarness.Field);
        s.Step(10);
        Assert.Equal(0, s.Flying);
        // The bar drains 2 units a second. With frames of 1/60 s, ten of them take off about
        // 0.333.
        Assert.Equal(s.Shooter.MaxHangtime - 2f * 10 * s.Host.FrameTime, s.Shooter.currentHangTime, 3);
        s.Host.Release();
        s.Step();
        Assert.Equal(1, s.Flying);
        Assert.Equal(arrows - 1, s.ArrowsLeft);
    }
}
