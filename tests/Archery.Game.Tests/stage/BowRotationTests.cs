using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>
/// The bow turns like a joystick: the pointer's offset from its press point sets how fast the pitch and
/// yaw targets grow, the view eases after them while the pointer is held, and the targets stay inside
/// the stage's limits. The host runs one physics step per frame here, so step counts are exact.
/// </summary>
public class BowRotationTests
{
    private const float Step = 0.02f;

    private static StageHarness Ready(StageDefinition? def = null)
    {
        var s = new StageHarness(def ?? StageHarness.Straight());
        s.Host.FrameTime = Step;
        Assert.True(s.Host.StepUntil(() => s.Bow.isStart, 300), "the bow never started turning");
        return s;
    }

    private static Vector3 Wrap(StageHarness s) => s.Engine.Find("ArcheryWrap")!.Transform.EulerAngles;

    private static float Signed(float a) => MathEx.WrapSigned(a);

    [Fact]
    public void A_held_offset_grows_the_targets_at_gain_times_pixels_per_second_and_the_view_eases_after()
    {
        using var s = Ready();
        var field = StageHarness.Field;
        s.Host.Press(field); s.Host.Step();
        // 10 px below and 5 px right of the press point: pitch target +9°/s (looks down), yaw +4.5°/s (looks right).
        s.Host.Move(field + new Vector2(5, 10));
        s.Host.Step(50);
        var bow = s.Bow;
        Assert.Equal(10 * Step * 0.9f * 50, bow.rotX, 2);
        Assert.Equal(5 * Step * 0.9f * 50, bow.rotY, 2);
        // The view has only begun to follow: each step closes 0.2 × Δt of the gap.
        Assert.InRange(bow.wRotation, 0.01f, 0.2f * bow.rotX);
        Assert.InRange(bow.hRotation, 0.01f, 0.2f * bow.rotY);
        var euler = Wrap(s);
        Assert.Equal(bow.wRotation, Signed(euler.X), 3);
        Assert.Equal(bow.hRotation, Signed(euler.Y), 3);
        var forward = s.Engine.Find("Main Camera")!.Transform.Forward;
        Assert.True(forward.Y < 0 && forward.X > 0, "a drag down and right turns the view down and right, not " + forward);
    }

    [Fact]
    public void A_still_pointer_at_its_press_point_turns_nothing()
    {
        using var s = Ready();
        s.Host.Press(StageHarness.Field);
        s.Host.Step(80);
        Assert.Equal(0f, s.Bow.rotX);
        Assert.Equal(0f, s.Bow.rotY);
        Assert.Equal(Vector3.Zero, new Vector3(Signed(Wrap(s).X), Signed(Wrap(s).Y), Signed(Wrap(s).Z)));
    }

    [Fact]
    public void After_a_release_the_view_stops_and_a_new_press_measures_from_its_own_point()
    {
        // A long range keeps the arrow in the air while the bow is watched.
        var def = StageHarness.Straight();
        def.Distance = 150;
        using var s = Ready(def);
        var field = StageHarness.Field;
        s.Host.Press(field); s.Host.Step();
        s.Host.Move(field + new Vector2(-20, -20));
        s.Host.Step(20);
        s.Host.Release(); s.Host.Step();
        var (w, h, rx, ry) = (s.Bow.wRotation, s.Bow.hRotation, s.Bow.rotX, s.Bow.rotY);
        s.Host.Step(10);
        Assert.Equal((w, h), (s.Bow.wRotation, s.Bow.hRotation));

        // Pressed elsewhere and held still: the targets keep their values (no jump from the old press
        // point), and the view goes on easing toward them while held.
        s.Host.Press(field + new Vector2(120, 60));
        s.Host.Step(10);
        Assert.Equal((rx, ry), (s.Bow.rotX, s.Bow.rotY));
        Assert.True(s.Bow.wRotation < w && s.Bow.hRotation < h, "the view kept easing toward the targets");
    }

    public static TheoryData<float, float> Directions => new() { { 0, 300 }, { 0, -300 }, { 300, 0 }, { -300, 0 }, { 250, 250 }, { -250, -250 } };

    [Theory]
    [MemberData(nameof(Directions))]
    public void The_stage_limits_hold_the_targets_and_the_view_passes_them_by_one_steps_growth_at_most(float dx, float dy)
    {
        var def = StageHarness.Straight();
        (def.XMin, def.XMax, def.YMin, def.YMax) = (-6f, 4f, -5f, 3f);
        using var s = Ready(def);
        var bow = s.Bow;
        Assert.Equal((-6f, 4f, -5f, 3f), (bow.xMin, bow.xMax, bow.yMin, bow.yMax));
        s.Host.Press(StageHarness.Field); s.Host.Step();
        s.Host.Move(StageHarness.Field + new Vector2(dx, dy));
        // The view eases toward each step's target before the target is held back, so while the drag
        // lasts it may lie past a limit by up to one step's growth (pixels × Δt × gain), never more.
        float passX = MathF.Abs(dy) * Step * bow.rotSpeed + 1e-3f, passY = MathF.Abs(dx) * Step * bow.rotSpeed + 1e-3f;
        for (int i = 0; i < 200; i++)
        {
            s.Host.Step();
            Assert.InRange(bow.rotX, -6f, 4f);
            Assert.InRange(bow.rotY, -5f, 3f);
            Assert.InRange(bow.wRotation, -6f - passX, 4f + passX);
            Assert.InRange(bow.hRotation, -5f - passY, 3f + passY);
        }
        float wantX = dy > 0 ? 4f : dy < 0 ? -6f : 0f, wantY = dx > 0 ? 3f : dx < 0 ? -5f : 0f;
        Assert.Equal((wantX, wantY), (bow.rotX, bow.rotY));
        // Four seconds of holding brings the view at least half way to a limit.
        if (wantX != 0) Assert.True(bow.wRotation / wantX >= 0.5f);
        if (wantY != 0) Assert.True(bow.hRotation / wantY >= 0.5f);
    }

    [Fact]
    public void SetRotation_puts_the_bow_straight_at_the_next_step_and_shows_the_scope()
    {
        using var s = Ready();
        s.Host.Press(StageHarness.Field); s.Host.Step();
        s.Host.Move(StageHarness.Field + new Vector2(40, -30));
        s.Host.Step(60);
        s.Shooter.scopeObj!.SetActive(false);
        s.Bow.setRotation(5, 7);
        Assert.Equal((0f, 0f, 0f, 0f), (s.Bow.wRotation, s.Bow.hRotation, s.Bow.rotX, s.Bow.rotY));
        Assert.True(s.Shooter.scopeObj.ActiveSelf);
        s.Host.Release(); // a still pointer from here on: nothing turns the bow again
        s.Host.Step();
        var e = Wrap(s);
        Assert.Equal(Vector3.Zero, new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z)));
    }

    [Fact]
    public void An_arrows_first_contact_puts_the_bow_straight_again()
    {
        using var s = Ready();
        s.Host.Press(StageHarness.Field); s.Host.Step();
        s.Host.Move(StageHarness.Field + new Vector2(10, -8));
        s.Host.Step(40);
        s.Host.Release(); s.Host.Step();
        Assert.NotEqual(0f, s.Bow.wRotation);
        Assert.True(s.Host.StepUntil(() => s.ArrowsInFlight == 0, 300));
        s.Host.Step();
        var e = Wrap(s);
        Assert.Equal(Vector3.Zero, new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z)));
    }
}
