/*
 * Plays real shots through two engines and checks that the shooter's result and the opponent's
 * replay agree, then covers the end of the arrows and the pause key. A shot is set up with AimAt,
 * fired with Shoot, and awaited with UntilTurn, which holds only when both devices agree on the
 * turn and nothing flies. Scores are compared crosswise: A's own against B's record of its
 * opponent.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Duel;

public class DuelShotTests
{
    /// <summary>Yaw that puts the aim <paramref name="metres"/> right of the bullseye on the target's face.</summary>
    private static float YawTo(float metres) => MathF.Atan2(metres, DuelScene.Range().Distance) * MathEx.Rad2Deg;

    public static TheoryData<string, float, bool, int> Resolutions() => new()
    {
        // name, yaw, wall removed, points
        { "bullseye", 0f, false, 10 },
        { "ring 7", YawTo(1.05f), false, 7 },
        { "straw ring 0", YawTo(3.2f), false, 0 },
        { "miss on the wall", 10f, false, 0 },
        { "past the far limit", 10f, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void Every_way_a_shot_resolves_scores_alike_and_passes_the_turn_on_both_devices(string name, float yaw, bool noWall, int points)
    {
        using var d = new DuelRig();
        if (noWall)
        {
            // Each engine has its own copy of the scene, so the wall must go from both; otherwise
            // B's replay could hit a wall that A's arrow flew past.
            d.A.Engine.Destroy(d.A.Engine.Find("StrawWall"));
            d.B.Engine.Destroy(d.B.Engine.Find("StrawWall"));
            d.Step();
        }
        d.A.AimAt(0, yaw);
        d.Shoot(d.A);
        Assert.True(d.UntilTurn(d.B), name + ": the turn did not pass");
        Assert.Equal(points, d.A.Manager.currentScore);
        Assert.Equal(points, d.B.Manager.currentScoreOpp);
        Assert.Equal((4, 4), (d.A.Manager.currentArrow, d.B.Manager.currentArrowOpp));
        // A miss is announced too, and with one message only, since B's replay depends on it.
        Assert.Equal(1, d.Count(d.A, MultiplayerController.HitType));
        // A ring shot leaves an arrow in the target at the same point on both devices.
        var stuckA = d.A.Engine.Find("StuckArrow(Clone)");
        var stuckB = d.B.Engine.Find("StuckArrow(Clone)");
        Assert.Equal(stuckA != null, stuckB != null);
        // Both arrows must lie within a thousandth of a unit of each other.
        if (stuckA != null) Assert.True(Vector3.Distance(stuckA.Transform.Position, stuckB!.Transform.Position) < 1e-3f);
        Assert.False(d.A.Manager.gameOver);
    }

    [Fact]
    public void The_last_arrow_missing_sets_game_over_and_a_ring_hit_with_the_last_does_not()
    {
        using var d = new DuelRig();
        d.A.Manager.currentArrow = 1;
        d.A.AimAt(0, 10f);
        d.Shoot(d.A);
        Assert.True(d.UntilTurn(d.B));
        Assert.True(d.A.Manager.gameOver);

        // Set only after the turn has passed, because B can shoot only in its own turn. B has not
        // been aimed, so Shoot puts it on the bullseye for 10 points.
        d.B.Manager.currentArrow = 1;
        d.Shoot(d.B);
        Assert.True(d.Until(() => d.B.Manager.currentScore == 10 && d.A.Manager.currentScoreOpp == 10));
        Assert.False(d.B.Manager.gameOver);
    }

    [Fact]
    public void Escape_pauses_once_per_press_and_next_goes_to_the_menu()
    {
        using var d = new DuelRig();
        d.A.Host.KeyDown("escape");
        // Escape stays down for ten frames; a toggle on each held frame would pause and resume
        // repeatedly.
        d.Step(10);
        Assert.Equal(0f, d.A.Engine.Time.timeScale);
        Assert.NotNull(d.A.Engine.Find("PausePanel"));
        // The key must be seen up for a frame before the next tap counts as a new press and
        // resumes the game.
        d.A.Host.KeyUp("escape");
        d.Step();
        d.A.Host.TapKey("escape");
        Assert.Equal(1f, d.A.Engine.Time.timeScale);
        Assert.Null(d.A.Engine.Find("PausePanel"));

        d.A.Manager.nextScene();
        d.Step(2);
        Assert.Equal(Stages.MenuScene, d.A.Engine.Scenes.Current.BuildIndex);
    }
}
