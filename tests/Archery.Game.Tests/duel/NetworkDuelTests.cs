using Xunit.Abstractions;
using Archery.Net;

namespace Archery.Game.Tests;

/// <summary>Two headless duel players through the network room client and a real relay of their own.</summary>
internal sealed class RelayedDuel : IDisposable
{
    public readonly RelayServer Relay = new(new RelayOptions());
    public readonly HeadlessDuelPlayer A, B;

    /// <param name="frameTime">Seconds of one frame of each player (the host's fixed step).</param>
    public RelayedDuel(float frameTime = 1f / 60f)
    {
        Assert.True(Relay.Start());
        var at = new ServerAddress("127.0.0.1", Relay.Port);
        A = new HeadlessDuelPlayer(e => new NetworkRoomClient(e, at), seed: 3, frameTime: frameTime);
        B = new HeadlessDuelPlayer(e => new NetworkRoomClient(e, at), seed: 4, frameTime: frameTime);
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

/// <summary>
/// Duels timed by the wall clock (frame caps, the aim stream's pace): they run on their own, after the
/// other tests, so a thousand scenes stepping beside them do not starve the relay's threads.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "real time";
}

/// <summary>The whole duel played by two engines through the network room client and a real relay.</summary>
[Collection(RealTimeCollection.Name)]
public class NetworkDuelTests(ITestOutputHelper output)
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

    [Fact]
    public void A_whole_duel_with_a_tap_during_every_flight_agrees_on_both_totals_over_the_relay()
    {
        using var d = new RelayedDuel();
        var (a, b) = (d.A, d.B);
        a.TapsInFlight = b.TapsInFlight = true;
        Assert.True(d.Until(() => a.Finished && b.Finished, 90), "no result in time: shots " + a.ShotsTaken + "/" + b.ShotsTaken);
        Assert.True(a.TapsMade >= 4 && b.TapsMade >= 4, "taps in flight: " + a.TapsMade + "/" + b.TapsMade);
        Assert.Equal((a.MyTotal, b.MyTotal), (b.OpponentTotal, a.OpponentTotal));
        var pair = (a.Outcome, b.Outcome);
        Assert.Contains(pair, new (string?, string?)[] { (MPgamemanager.Win, MPgamemanager.Lose), (MPgamemanager.Lose, MPgamemanager.Win), (MPgamemanager.Draw, MPgamemanager.Draw) });
    }

    public static TheoryData<int> FrameRates() => new() { 60, 240, 0 };

    /// <summary>
    /// Both players run the engine loop in real time, at a fixed rate or uncapped (each frame as long as
    /// it really took): the shooter's aim reaches the relay about 60 times a second whatever its frame
    /// rate, the relay drops none of it and cuts no one off, and the duel goes on to the next turn.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameRates))]
    public void The_aim_stream_keeps_to_sixty_a_second_at_any_frame_rate_and_the_relay_never_cuts_it(int fps)
    {
        using var d = new RelayedDuel(fps > 0 ? 1f / fps : 1f / 60f);
        var (a, b) = (d.A, d.B);
        var players = new[] { a, b };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0, next = 0;
        long frames = 0;
        void Frame()
        {
            double now = clock.Elapsed.TotalSeconds;
            if (fps > 0)
            {
                // Wait for this frame's moment, as a frame cap does.
                while ((now = clock.Elapsed.TotalSeconds) < next)
                    if (next - now > 0.0015) Thread.Sleep(1); else Thread.SpinWait(50);
                next = Math.Max(next + 1.0 / fps, now);
                foreach (var p in players) p.Step();
            }
            else
            {
                float dt = (float)Math.Max(now - last, 1e-5);
                foreach (var p in players) p.Step(dt);
            }
            last = now;
            frames++;
        }
        bool Until(Func<bool> condition, double seconds)
        {
            var until = clock.Elapsed.TotalSeconds + seconds;
            while (!condition() && clock.Elapsed.TotalSeconds < until) Frame();
            return condition();
        }

        Assert.True(Until(() => a.InDuel && b.InDuel && a.State != null && b.State != null && a.State.turnSet + b.State.turnSet == 1f, 20), "the duel did not open on both");
        // Whoever the room listed first shoots first (A below): through A's turn every message the relay carries is an aim.
        if (b.State!.turnSet == 1f) (a, b) = (b, a);
        long relayedAtStart = d.Relay.Metrics.MessagesRelayed, relayedBefore = relayedAtStart;
        double turnStart = clock.Elapsed.TotalSeconds, lastArrival = double.NaN, longestGap = 0, gapAt = 0;
        long framesAtStart = frames;
        while (a.State!.turnSet == 1f && a.ShotsTaken == 0 && clock.Elapsed.TotalSeconds - turnStart < 20)
        {
            Frame();
            long relayed = d.Relay.Metrics.MessagesRelayed;
            double now = clock.Elapsed.TotalSeconds;
            if (relayed != relayedBefore)
            {
                // Gaps are counted from the first aim that comes through (the turn's first frames warm up).
                if (!double.IsNaN(lastArrival) && now - lastArrival > longestGap) { longestGap = now - lastArrival; gapAt = lastArrival - turnStart; }
                lastArrival = now;
                relayedBefore = relayed;
            }
        }
        double seconds = clock.Elapsed.TotalSeconds - turnStart;
        double perSecond = (d.Relay.Metrics.MessagesRelayed - relayedAtStart) / seconds;
        double frameRate = (frames - framesAtStart) / seconds;
        string figures = fps + " Hz asked, " + frameRate.ToString("0") + " frames/s run, " + perSecond.ToString("0.0") + " aims/s relayed, longest gap " + (longestGap * 1000).ToString("0") + " ms (" + gapAt.ToString("0.00") + " s into the turn)";

        output.WriteLine(figures);
        Assert.True(seconds > 0.5, "A's turn was too short to measure: " + figures);
        Assert.Equal(0, d.Relay.Metrics.DroppedFor("rate"));
        Assert.Equal(0, d.Relay.Metrics.DroppedFor("rate_disconnect"));
        Assert.True(perSecond <= 64, "the aim stream is over 60 a second: " + figures);
        // A frame rate the machine keeps up with sends them as fast as the pace allows; a loaded machine may run slower.
        if (frameRate >= 60) Assert.True(perSecond >= 40, "the aim stream is thin: " + figures);
        Assert.True(longestGap < 0.3, "the opponent's archer stalled: " + figures);

        // The duel goes on: A's shot is replayed on B, scored alike, and the turn passes on both.
        Assert.True(Until(() => b.State!.turnSet == 1f && a.State!.turnSet == 0f && a.MyTotal == b.OpponentTotal && b.Engine.FindWithTag("arrow") == null, 20),
            "the turn did not pass: " + figures);
        Assert.False(a.Controller.OpponentGone || b.Controller.OpponentGone, "a player was cut off: " + figures);
    }
}
