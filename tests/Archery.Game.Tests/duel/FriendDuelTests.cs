/*
 * Runs a relay and three headless players in one process: a host who opens a friend code, a friend
 * who enters it, and a stranger looking for any opponent. The local Until steps all three while
 * wall time passes, because network replies arrive outside the frames.
 */
using Archery.Net;

namespace Archery.Game.Tests;

/// <summary>A duel with a friend by code, played by two engines over a real relay.</summary>
public class FriendDuelTests
{
    [Fact]
    public void A_friend_who_enters_the_code_duels_its_opener_and_a_wrong_code_is_told_plainly()
    {
        using var relay = new RelayServer(new RelayOptions());
        Assert.True(relay.Start());
        var at = new ServerAddress("127.0.0.1", relay.Port);
        using var host = new HeadlessDuelPlayer(e => new NetworkRoomClient(e, at), seed: 5);
        using var friend = new HeadlessDuelPlayer(e => new NetworkRoomClient(e, at), seed: 6);
        using var stranger = new HeadlessDuelPlayer(e => new NetworkRoomClient(e, at), seed: 7);
        bool Until(Func<bool> condition, double seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            // The short sleep gives the relay's threads time to work. The condition is tested
            // again after the loop, so one met by the last step still counts.
            while (!condition() && DateTime.UtcNow < until) { host.Step(); friend.Step(); stranger.Step(); Thread.Sleep(1); }
            return condition();
        }

        host.Controller.HostFriend();
        Assert.True(Until(() => host.Controller.Client.FriendCode != null, 30));
        string code = host.Controller.Client.FriendCode!;
        Assert.InRange(host.Controller.Client.FriendCodeSecondsLeft, 590, 600);
        // Someone looking for any opponent is not paired with a player waiting for a friend.
        stranger.Start();

        // Picks a code sure to differ from the real one: "CCCCC" if that happens to be "AAAAA".
        friend.Controller.JoinFriend(code == "AAAAA" ? "CCCCC" : "AAAAA");
        Assert.True(Until(() => friend.Controller.Phase == DuelPhase.Failed, 30));
        Assert.Equal(Wire.ReasonText(Wire.ReasonCode), friend.Controller.Client.FailureReason);

        // The same controller tries again after its failure, and the lower-case code must still
        // match.
        friend.Controller.JoinFriend(code.ToLowerInvariant());
        Assert.True(Until(() => host.InDuel && friend.InDuel, 30), "host " + host.Controller.Phase + ", friend " + friend.Controller.Phase);
        Assert.Equal(host.Controller.GetAllPlayers(), friend.Controller.GetAllPlayers());
        Assert.False(stranger.InDuel);
        Assert.True(Until(() => host.Finished && friend.Finished, 90));
        // Each player's own total must equal what the other recorded for its opponent.
        Assert.Equal((host.MyTotal, friend.MyTotal), (friend.OpponentTotal, host.OpponentTotal));
    }
}
