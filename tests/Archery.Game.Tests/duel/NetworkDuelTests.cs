using Archery.Net;

namespace Archery.Game.Tests;

/// <summary>Two headless duel players through the network room client and a real relay of their own.</summary>
internal sealed class RelayedDuel : IDisposable
{
    public readonly RelayServer Relay = new(new RelayOptions());
    public readonly HeadlessDuelPlayer A, B;

    public RelayedDuel()
    {
        Assert.True(Relay.Start());
        var at = new ServerAddress("127.0.0.1", Relay.Port);
        A = new HeadlessDuelPlayer(e => new NetworkRoomClient(e, at), seed: 3);
        B = new HeadlessDuelPlayer(e => new NetworkRoomClient(e, at), seed: 4);
        A.Start();
        B.Start();
    }

    /// <summary>Steps both until the condition holds or <paramref name="seconds"/> pass; real time must pass for the network, so the frames are paced a little.</summary>
    public bool Until(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < until)
        {
            A.Step();
            B.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
        Relay.Dispose();
    }
}

/// <summary>The whole duel played by two engines through the network room client and a real relay.</summary>
public class NetworkDuelTests
{
    [Fact]
    public void Two_engines_play_a_duel_to_the_result_over_the_relay_and_agree_on_both_totals()
    {
        using var d = new RelayedDuel();
        var (a, b) = (d.A, d.B);
        Assert.True(d.Until(() => a.Finished && b.Finished, 60), "no result in time: shots " + a.ShotsTaken + "/" + b.ShotsTaken + ", turns " + a.State?.turnSet + "/" + b.State?.turnSet);
        Assert.Equal((a.MyTotal, b.MyTotal), (b.OpponentTotal, a.OpponentTotal));
        Assert.Contains(a.Outcome, new[] { "You win", "You lose", "Draw" });
        Assert.True(d.Relay.Metrics.MessagesRelayed > 100);
    }
}
