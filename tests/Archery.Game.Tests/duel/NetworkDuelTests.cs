using Archery.Net;

namespace Archery.Game.Tests;

/// <summary>The whole duel played by two engines through the network room client and a real relay.</summary>
public class NetworkDuelTests
{
    [Fact]
    public void Two_engines_play_a_duel_to_the_result_over_the_relay_and_agree_on_both_totals()
    {
        using var relay = new RelayServer(new RelayOptions());
        Assert.True(relay.Start());
        var at = new ServerAddress("127.0.0.1", relay.Port);
        using var a = new HeadlessDuelPlayer(e => new NetworkRoomClient(e, at), seed: 3);
        using var b = new HeadlessDuelPlayer(e => new NetworkRoomClient(e, at), seed: 4);
        a.Start();
        b.Start();
        // Real time must pass for the network, so the frames are paced a little.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!(a.Finished && b.Finished) && DateTime.UtcNow < until)
        {
            a.Step();
            b.Step();
            Thread.Sleep(1);
        }
        Assert.True(a.Finished && b.Finished, "no result in time: shots " + a.ShotsTaken + "/" + b.ShotsTaken + ", turns " + a.State?.turnSet + "/" + b.State?.turnSet);
        Assert.Equal((a.MyTotal, b.MyTotal), (b.OpponentTotal, a.OpponentTotal));
        Assert.Contains(a.Outcome, new[] { "You win", "You lose", "Draw" });
        Assert.True(relay.Metrics.MessagesRelayed > 100);
    }
}
