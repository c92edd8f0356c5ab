/*
 * Checks the delivery rules of the in-process room hub that other duel tests rely on. Two clients
 * join with Ear listeners in place of the game's controller, so only the test's own messages are
 * heard. The hub's Route then decides the fate of each message by its first byte, and the order in
 * which B hears them shows the rules.
 */
using Archery.Game;

namespace Archery.Game.Tests.Duel;

public class InProcessRoomTests
{
    /// <summary>Listens to a room and writes down the first byte of every message, in the order heard.</summary>
    private sealed class Ear : IRealTimeRoomListener
    {
        public readonly List<string> Heard = new();
        public bool Connected;
        public void OnRoomSetupProgress(float percent) { }
        public void OnRoomConnected(bool success) => Connected = success;
        public void OnPeersConnected(string[] participantIds) { }
        /// <summary>
        /// Goes into the same list as the messages, so its place among them can be checked.
        /// </summary>
        public void OnPeersDisconnected(string[] participantIds) => Heard.Add("left");
        public void OnLeftRoom() { }
        public void OnParticipantLeft(RoomParticipant participant) { }
        public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data) => Heard.Add((isReliable ? "r" : "u") + data[0]);
    }

    [Fact]
    public void Held_back_reliable_messages_keep_their_order_and_an_overtaken_unreliable_one_is_dropped()
    {
        var hub = new InProcessRoomHub();
        using var a = new DuelSide(hub, "A");
        using var b = new DuelSide(hub, "B");
        var earA = new Ear();
        var earB = new Ear();
        a.Client.SignIn(_ => { });
        b.Client.SignIn(_ => { });
        a.Client.CreateQuickGame(1, 1, 0, earA);
        b.Client.CreateQuickGame(1, 1, 0, earB);
        for (int i = 0; i < 3; i++) { a.Host.Step(); b.Host.Step(); }
        Assert.True(earA.Connected && earB.Connected);

        // The first of each kind is held back half a second.
        hub.Route = m => m.Data[0] == 1 ? MessageFate.Delay(0.5) : m.Data[0] == 9 ? MessageFate.Lost : MessageFate.Deliver;
        // Reliable 2 could go at once but waits behind the delayed reliable 1. Unreliable 2
        // overtakes the delayed unreliable 1, which is then discarded.
        a.Client.SendMessageToAll(true, new byte[] { 1 });
        a.Client.SendMessageToAll(true, new byte[] { 2 });
        a.Client.SendMessageToAll(false, new byte[] { 1 });
        a.Client.SendMessageToAll(false, new byte[] { 2 });
        a.Client.SendMessageToAll(false, new byte[] { 9 });
        a.Client.SendMessageToAll(true, new byte[] { 9 }); // a lost reliable message only comes late
        b.Host.Step(5);
        Assert.Equal(new[] { "u2" }, earB.Heard);
        // Passes the half-second delay, which the five frames before did not reach. Unreliable 1
        // and 9 are still missing afterwards, while reliable 9 comes late but in order.
        b.Host.StepSeconds(0.6f);
        Assert.Equal(new[] { "u2", "r1", "r2", "r9" }, earB.Heard);

        a.Client.LeaveRoom();
        b.Host.Step(2);
        Assert.Equal("left", earB.Heard[^1]);
    }
}
