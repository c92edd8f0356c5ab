using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Duel;

/// <summary>Whatever the shooter does while an arrow flies, both screens score it alike.</summary>
public class DuelAgreementTests
{
    /// <summary>Yaw that puts the aim <paramref name="metres"/> right of the bullseye on the target's face.</summary>
    private static float YawTo(float metres) => MathF.Atan2(metres, DuelScene.Range().Distance) * MathEx.Rad2Deg;

    /// <summary>A tap (press, two frames held, let go) with the bow where it stands.</summary>
    private static void Tap(DuelRig d, DuelSide s)
    {
        s.Host.Press(DuelRig.Field);
        d.Step(2);
        s.Host.Release();
        d.Step();
    }

    /// <summary>Things a player can do while the arrow flies, each done a few frames after the loose.</summary>
    public static TheoryData<string> InFlight() => new()
    {
        "tap onto the wall", "tap onto ring 7", "tap onto the bullseye", "turn the bow away", "hold until the bar runs out",
        "cancel with a bow reset", "two taps, wall then ring 5",
    };

    private static void Act(DuelRig d, DuelSide s, string what)
    {
        switch (what)
        {
            case "tap onto the wall": s.AimAt(0, 10f); Tap(d, s); break;
            case "tap onto ring 7": s.AimAt(0, YawTo(1.05f)); Tap(d, s); break;
            case "tap onto the bullseye": s.AimAt(0, 0); Tap(d, s); break;
            case "turn the bow away": s.AimAt(-6f, 12f); d.Step(3); break;
            case "hold until the bar runs out":
                s.AimAt(0, -10f);
                s.Host.Press(DuelRig.Field);
                // Held on past the flight: the turn passes while the button is still down.
                d.Until(() => s.Shooter.IsTimeOut || s.State.turnSet == 0f, 900);
                s.Host.Release();
                d.Step();
                break;
            case "cancel with a bow reset":
                s.AimAt(3f, 9f);
                s.Shooter.StopThrow(true);
                s.Shooter.ResetRot(true);
                Tap(d, s);
                break;
            case "two taps, wall then ring 5":
                s.AimAt(0, 10f); Tap(d, s);
                d.Step(3);
                s.AimAt(0, YawTo(1.55f)); Tap(d, s);
                break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(InFlight))]
    public void A_shot_scores_the_same_on_both_devices_whatever_the_shooter_does_while_it_flies(string what)
    {
        using var d = new DuelRig();
        var a = d.A;
        a.AimAt(0.05f, YawTo(0.1f)); // a ring-10 shot, off the exact centre
        d.Shoot(a);
        Assert.Equal(1, a.Flying);
        d.Step(3);
        Act(d, a, what);
        Assert.True(d.UntilTurn(d.B), what + ": the turn did not pass");
        Assert.Equal(a.Manager.currentScore, d.B.Manager.currentScoreOpp);
        // The shot keeps the aim it was loosed with: the ring it was aimed at.
        Assert.Equal(10, a.Manager.currentScore);
        var stuckA = a.Engine.Find("StuckArrow(Clone)");
        var stuckB = d.B.Engine.Find("StuckArrow(Clone)");
        Assert.NotNull(stuckA);
        Assert.NotNull(stuckB);
        Assert.True(Vector3.Distance(stuckA!.Transform.Position, stuckB!.Transform.Position) < 1e-3f, what + ": the arrows stand apart");
        // One arrow, one hit message: a button held across the turn's end looses nothing more.
        Assert.Equal(1, d.Count(a, MultiplayerController.HitType));
        Assert.Equal((4, 4), (a.Manager.currentArrow, d.B.Manager.currentArrowOpp));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void A_whole_duel_with_a_tap_during_every_flight_ends_with_one_winner_on_both_screens(int seed)
    {
        using var d = new DuelRig();
        var rng = new Random(seed);
        string[] acts = { "tap onto the wall", "tap onto ring 7", "turn the bow away", "cancel with a bow reset", "tap onto the bullseye" };
        for (int shot = 0; shot < 2 * DuelScene.ArrowsEach; shot++)
        {
            var s = shot % 2 == 0 ? d.A : d.B;
            Assert.True(d.UntilTurn(s), "shot " + shot + ": no turn");
            // Somewhere on the face or just off it, so the duel has misses and rings alike.
            s.AimAt((float)(rng.NextDouble() - 0.5) * 6f, (float)(rng.NextDouble() - 0.5) * 9f);
            d.Shoot(s);
            d.Step(2);
            Act(d, s, acts[rng.Next(acts.Length)]);
        }
        Assert.True(d.Until(() => d.A.Manager.Outcome != null && d.B.Manager.Outcome != null, 1500), "no result on both");
        Assert.Equal((d.A.Manager.currentScore, d.A.Manager.currentScoreOpp), (d.B.Manager.currentScoreOpp, d.B.Manager.currentScore));
        var pair = (d.A.Manager.Outcome, d.B.Manager.Outcome);
        Assert.Contains(pair, new (string?, string?)[] { (MPgamemanager.Win, MPgamemanager.Lose), (MPgamemanager.Lose, MPgamemanager.Win), (MPgamemanager.Draw, MPgamemanager.Draw) });
    }
}
