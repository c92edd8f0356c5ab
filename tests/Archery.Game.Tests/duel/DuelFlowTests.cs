/*
 * Checks the turn cycle of a duel on two engines joined in a DuelRig: who opens, what goes out
 * while a side has the turn, and how a shot is replayed and scored on the watching side. The tests
 * step both sides together, then compare one side's own state with the other's mirror of it, such
 * as currentScore against currentScoreOpp. Two smaller tests cover the plain form of a peer's name
 * and the zoom button.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Duel;

public class DuelFlowTests
{
    [Fact]
    public void The_first_participant_shoots_first_on_both_devices_and_streams_one_aim_per_frame()
    {
        using var d = new DuelRig();
        Assert.Equal((1f, 0f), (d.A.State.turnSet, d.B.State.turnSet));
        Assert.True(d.A.Engine.Find("yourTurn") != null && d.A.Engine.Find("OpponentTurn") == null);
        Assert.True(d.B.Engine.Find("OpponentTurn") != null && d.B.Engine.Find("yourTurn") == null);
        Assert.Null(d.A.Engine.Find("Opponent"));
        Assert.NotNull(d.B.Engine.Find("Opponent"));

        // Aims may already have gone out while the rig was connecting, so the test measures the
        // growth over 30 steps, not the total.
        int before = d.Count(d.A, MultiplayerController.AimType);
        d.Step(30);
        Assert.Equal(before + 30, d.Count(d.A, MultiplayerController.AimType));
        Assert.Equal(0, d.Count(d.B, MultiplayerController.AimType));
        Assert.Equal("Your Turn:True", d.A.Text("MPtext4"));
        Assert.Equal("Opponent Turn Hit Permission:0", d.B.Text("MPtext4"));
        Assert.StartsWith("OpponentController ID : " + d.A.Controller.GetMyParticipantId(), d.B.Text("stringId"));
        // Splits the path at its first slash: the root is looked up even when inactive, the
        // remainder below it.
        string Shown(DuelSide s, string path) => s.Engine.FindIncludingInactive(path.Split('/')[0])!.FindChild(path.Split('/', 2)[1])!.GetComponent<UiText>()!.text;
        Assert.Equal(("Alice", "Bob"), (Shown(d.A, "YouPlate/Name"), Shown(d.A, "OpponentPlate/Name")));
        Assert.Equal("Alice is shooting", Shown(d.B, "OpponentTurn/Title"));
    }

    /// <summary>
    /// Line breaks and tabs become spaces and the ends are trimmed before the cut at 18 characters,
    /// which is why the long name keeps the space after "longer". A blank name gives null.
    /// </summary>
    [Theory]
    [InlineData("Robin", "Robin")]
    [InlineData("  Line\nbreak\tand tab ", "Line break and tab")]
    [InlineData("A name far longer than the plate can hold", "A name far longer ")]
    [InlineData("   ", null)]
    public void A_peers_name_shows_as_one_short_plain_line(string raw, string? shown)
    {
        Assert.Equal(shown, duelScreen.Plain(raw));
    }

    [Fact]
    public void The_zoom_button_steps_through_two_three_and_four_times_and_back()
    {
        using var d = new DuelRig();
        var cam = d.A.Engine.Find("Main Camera")!.GetComponent<Camera>()!;
        var fovs = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            d.A.Host.Click(d.A.Engine.Ui.ScreenCentreOf(d.A.Engine.Find("ZoomButton")!));
            fovs.Add(MathF.Round(cam.fieldOfView));
        }
        // The field of view is 60 divided by the zoom: 60/2, 60/3, 60/4, and the fourth click
        // returns to 60.
        Assert.Equal(new[] { 30f, 20f, 15f, 60f }, fovs);
        Assert.Equal(0, d.Count(d.A, MultiplayerController.HitType));
    }

    [Fact]
    public void A_shot_sends_one_hit_and_the_watcher_replays_it_scoring_the_same_and_the_turn_passes_on_both()
    {
        using var d = new DuelRig();
        d.A.AimAt(0.4f, -0.3f);
        d.Shoot(d.A);
        int aims = d.Count(d.A, MultiplayerController.AimType);
        d.Step(20); // in flight for many frames: the aim still goes out every frame, the hit only once
        Assert.Equal(aims + 20, d.Count(d.A, MultiplayerController.AimType));
        Assert.Equal(1, d.Count(d.A, MultiplayerController.HitType));
        var hit = d.Sent.Single(m => m.Data[1] == MultiplayerController.HitType);
        Assert.Equal(1f, BitConverter.ToSingle(hit.Data, 14));
        Assert.True(d.UntilTurn(d.B));
        // Rules out a miss, which would let the two scores agree at zero.
        Assert.True(d.A.Manager.currentScore > 0);
        Assert.Equal(d.A.Manager.currentScore, d.B.Manager.currentScoreOpp);
        Assert.Equal((4, 4), (d.A.Manager.currentArrow, d.B.Manager.currentArrowOpp));
        Assert.Equal(1, d.Count(d.A, MultiplayerController.HitType));

        // Now B shoots and A watches.
        d.Shoot(d.B);
        Assert.True(d.UntilTurn(d.A));
        Assert.Equal(1, d.Count(d.B, MultiplayerController.HitType));
        Assert.Equal(d.B.Manager.currentScore, d.A.Manager.currentScoreOpp);
    }
}
