/*
 * Plays duels through an in-process hub and checks that both engines end up agreeing, even when
 * aim messages are lost, messages wait unread or a player leaves. PlayWhole runs two computer
 * players from the queue to the result; the other tests drive a DuelRig or bare DuelSide objects
 * by hand. Sides advance as they are stepped, so the order of the Step calls decides who queues
 * first and when a message is heard.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Duel;

public class DuelMatchTests
{
    /// <summary>Two computer players on one hub, from the queue to the result panel.</summary>
    private static (HeadlessDuelPlayer First, HeadlessDuelPlayer Second) PlayWhole(InProcessRoomHub hub, int seedA = 3, int seedB = 4)
    {
        var a = new HeadlessDuelPlayer(e => new InProcessRoomClient(e, hub, "Ann"), seedA);
        var b = new HeadlessDuelPlayer(e => new InProcessRoomClient(e, hub, "Ben"), seedB);
        a.Start();
        // This step lets A queue before B starts. The hub pairs players in the order they asked,
        // so moving it could change who is the first participant.
        a.Step();
        b.Start();
        // Gives up after 60 * 240 = 14,400 rounds without failing, so callers must check Finished
        // themselves. The players are returned undisposed, and the caller has to dispose them.
        for (int i = 0; i < 60 * 240 && !(a.Finished && b.Finished); i++) { a.Step(); b.Step(); }
        return (a, b);
    }

    [Fact]
    public void A_whole_duel_of_five_arrows_each_ends_with_the_same_totals_on_both_engines()
    {
        var (a, b) = PlayWhole(new InProcessRoomHub());
        using var _a = a;
        using var _b = b;
        Assert.True(a.Finished && b.Finished, "the duel did not finish");
        Assert.Equal((5, 5), (a.ShotsTaken, b.ShotsTaken));
        Assert.Equal(a.MyTotal, b.OpponentTotal);
        Assert.Equal(b.MyTotal, a.OpponentTotal);
        Assert.True(a.MyTotal > 20 && b.MyTotal > 20, "the computer should hit the target: " + a.MyTotal + ", " + b.MyTotal);
        // Derived from the totals, so the test holds for whichever side the seeds favour, a draw
        // included.
        var expected = a.MyTotal > b.MyTotal ? (MPgamemanager.Win, MPgamemanager.Lose) : a.MyTotal < b.MyTotal ? (MPgamemanager.Lose, MPgamemanager.Win) : (MPgamemanager.Draw, MPgamemanager.Draw);
        Assert.Equal(expected, (a.Outcome, b.Outcome));
        Assert.True(a.Engine.Find("ResultPanel") != null && b.Engine.Find("ResultPanel") != null);
        Assert.Equal(a.Outcome, a.Engine.Ui.FindText("ResultTitle")!.text);
        Assert.True(a.Engine.Log.Contains("scene 102 opened: Duel"));
    }

    [Fact]
    public void Lost_aim_messages_change_nothing_but_the_avatar()
    {
        var (a, b) = PlayWhole(new InProcessRoomHub());
        // Loses messages whose second byte is AimType and delivers the others, hits included. Both
        // runs use the default seeds 3 and 4, so their totals can be compared directly.
        var lossy = new InProcessRoomHub { Route = m => m.Data[1] == MultiplayerController.AimType ? MessageFate.Lost : MessageFate.Deliver };
        var (c, dd) = PlayWhole(lossy);
        using var _a = a; using var _b = b; using var _c = c; using var _d = dd;
        Assert.True(c.Finished && dd.Finished);
        Assert.Equal((a.MyTotal, b.MyTotal, a.OpponentTotal, b.OpponentTotal), (c.MyTotal, dd.MyTotal, c.OpponentTotal, dd.OpponentTotal));
        // The watcher's label is blank here but filled in the clean run, which shows that the
        // route really did drop the aims.
        Assert.Equal("", dd.Engine.Ui.FindText("stringId")!.text);
        Assert.NotEqual("", b.Engine.Ui.FindText("stringId")!.text);
    }

    [Fact]
    public void A_device_that_opens_the_duel_late_loses_no_message()
    {
        using var d = new DuelRig(connect: false, pictureUrl: "http://pictures.example/alice.png");
        d.A.Controller.SignInAndStartMPGame();
        d.A.Host.Step();
        d.B.Controller.SignInAndStartMPGame();
        d.B.Host.Step(); // signed in and paired; the room's news waits in B's inbox
        // Only A runs: it opens the duel, shoots at once and sees its shot through, while B has not yet heard that the room is ready.
        Assert.True(d.A.Host.StepUntil(() => d.A.InDuel, 60));
        // Stepping A's host alone, not the rig, keeps B's inbox unread.
        d.A.Host.Step(3);
        d.A.AimAt(0, 0);
        d.A.Host.Press(DuelRig.Field);
        d.A.Host.Step(10);
        d.A.Host.Release();
        Assert.True(d.A.Host.StepUntil(() => d.A.State.turnSet == 0f && d.A.Flying == 0, 600));
        Assert.Equal(10, d.A.Manager.currentScore);
        Assert.False(d.B.InDuel);

        // From here the rig steps both sides and B works through what was waiting: A's 10 points,
        // 4 arrows left, the picture address, and no message dropped.
        Assert.True(d.Until(() => d.B.InDuel, 60));
        Assert.True(d.UntilTurn(d.B));
        Assert.Equal(10, d.B.Manager.currentScoreOpp);
        Assert.Equal(4, d.B.Manager.currentArrowOpp);
        Assert.Equal("http://pictures.example/alice.png", d.B.State.url);
        Assert.Equal(0, d.B.Controller.DroppedMessages);
    }

    [Fact]
    public void The_opponent_leaving_ends_the_duel_with_the_totals_so_far()
    {
        using var d = new DuelRig();
        d.Shoot(d.A);
        Assert.True(d.UntilTurn(d.B));
        string leaver = d.B.Controller.GetMyParticipantId()!;
        d.B.Controller.leaveMPgame();
        d.Step(3);
        Assert.Equal(MPgamemanager.Left, d.A.Manager.Outcome);
        Assert.NotNull(d.A.Engine.Find("ResultPanel"));
        Assert.Equal("Your opponent left", d.A.Text("ResultTitle"));
        Assert.Equal("10", d.A.Text("Total"));
        Assert.Equal("Player " + leaver + " has left.", d.A.Text("MPtext"));
        Assert.True(d.A.Shooter.IsGameOver);
    }

    [Fact]
    public void Rooms_hold_two_players_and_the_hub_pairs_them_in_the_order_they_asked()
    {
        var hub = new InProcessRoomHub();
        using var a = new DuelSide(hub, "A");
        using var b = new DuelSide(hub, "B");
        using var c = new DuelSide(hub, "C");
        // One host step after each sign-in puts the requests to the hub in the order A, B, C. A
        // and B fill the one room, so C stays in the queue.
        foreach (var s in new[] { a, b, c }) { s.Controller.SignInAndStartMPGame(); s.Host.Step(); }
        for (int i = 0; i < 5; i++) foreach (var s in new[] { a, b, c }) s.Host.Step();
        Assert.Equal((1u, 1u), (a.Controller.MinOpponents, a.Controller.MaxOpponents));
        Assert.Equal(1, hub.RoomsOpened);
        Assert.Equal(1, hub.Waiting);
        Assert.Equal(2, a.Controller.GetAllPlayers().Count);
        Assert.Equal(a.Controller.GetMyParticipantId(), b.Controller.GetAllPlayers()[0].ParticipantId);
        Assert.True(c.Client.IsQueued);
    }
}
