/*
 * Checks how opponents are chosen, first on the bare rule, then on the in-memory matchmaker, then
 * through a running relay. The matchmaker tests replace the clock with a local variable and call
 * the pairing and expiry steps by hand, so minutes of waiting pass at once and Sink holds the
 * outcome as text lines. The relay tests use NetRig with real clients and have to wait for events,
 * because answers come over the network. Where seat order is asserted, the players are queued one
 * after the other, since the longer waiting takes the first seat.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Archery.Net.Tests;

/// <summary>Who plays whom by rating, friends' codes, and who the room says a signed-in player is.</summary>
public class RatingAndCodeTests
{
    /// <summary>
    /// The accepted gap starts at 100 and grows by 40 for each second waited: 3 s gives 100 + 3 ×
    /// 40 = 220, enough for the 200 between 1500 and 1700. At 9.9 s it is 496, still short of 900,
    /// and from 10 s the gap no longer counts. The expected text holds positions in the queue, so
    /// "0-2" pairs the first and third to arrive.
    /// </summary>
    [Theory]
    // ratings (null: unrated) and seconds waited, in arrival order → the pair made, or none
    [InlineData("1500@0 1580@0", "0-1")]                // within ±100 at once
    [InlineData("1500@0 1700@0", "none")]               // 200 apart: not yet
    [InlineData("1500@3 1700@0", "0-1")]                // after 3 s the longer-waiting one takes ±220
    [InlineData("1500@9.9 2400@0", "none")]
    [InlineData("1500@10 2400@0", "0-1")]               // anyone after 10 s
    [InlineData("1500@0 1900@0 1550@0", "0-2")]         // the closest rating, not the first to come
    [InlineData("1500@5 1540@4 1460@3", "0-1")]         // equal gaps: arrival order
    [InlineData("1500@0 1500@0 1500@0", "0-1")]
    [InlineData("-@0 -@0", "0-1")]                      // unrated players pair in arrival order
    [InlineData("2000@0 -@0 900@0", "0-1")]             // an unrated player takes the longest-waiting
    [InlineData("1500@0", "none")]
    public void The_match_rule_pairs_the_closest_ratings_widening_with_the_wait(string queue, string expected)
    {
        var list = queue.Split(' ').Select(e =>
        {
            var parts = e.Split('@');
            double? rating = parts[0] == "-" ? null : double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            return (rating, double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }).ToList();
        var pair = MatchRule.Next(list);
        // The pattern matches only when there is a pair, so a null result falls through to "none".
        Assert.Equal(expected, pair is var (a, b) ? a + "-" + b : "none");
    }

    private sealed class Sink : IMatchSink
    {
        public readonly ConcurrentQueue<string> Lines = new();
        public void Queued(string playerId) => Lines.Enqueue("queued " + playerId);
        public void Matched(string playerId, SeatOffer offer) => Lines.Enqueue("matched " + playerId);
        public void Refused(string playerId, byte reason) => Lines.Enqueue("refused " + playerId + " " + reason);
        public void CodeOpened(string playerId, string code, TimeSpan lifetime) => Lines.Enqueue("code " + playerId + " " + code);
        /// <summary>
        /// The blank after the id keeps "host" from finding the line of "host2". The code is the
        /// third word of "code host ACDEF"; null means none was opened for that player.
        /// </summary>
        public string? Code(string playerId) => Lines.FirstOrDefault(l => l.StartsWith("code " + playerId + " "))?.Split(' ')[2];
    }

    [Fact]
    public void Waiting_players_far_apart_in_rating_are_paired_once_the_gap_has_widened_enough()
    {
        long now = 0;
        var sink = new Sink();
        // The matchmaker reads its time from this variable, counted in Stopwatch ticks, so
        // Frequency * 2 is two seconds. Moving it pairs nobody; PairWaiting has to be called after
        // each step.
        using var mm = new InMemoryMatchmaker(sink, clock: () => now, widenEvery: TimeSpan.Zero);
        mm.Enqueue(new MatchRequest("a", "A", 0, 1, 1) { Rating = 1500 });
        mm.Enqueue(new MatchRequest("b", "B", 0, 1, 1) { Rating = 1700 });
        now = Stopwatch.Frequency * 2; // ±180: still too far
        mm.PairWaiting();
        Assert.DoesNotContain(sink.Lines, l => l.StartsWith("matched"));
        now = Stopwatch.Frequency * 3; // ±220
        mm.PairWaiting();
        Assert.Contains("matched a", sink.Lines);
        Assert.Contains("matched b", sink.Lines);
        Assert.Equal(0, mm.QueueLength);
    }

    [Fact]
    public void A_friends_code_pairs_its_opener_with_the_friend_whatever_their_ratings_once_and_for_ten_minutes()
    {
        long now = 0;
        var sink = new Sink();
        using var mm = new InMemoryMatchmaker(sink, clock: () => now, widenEvery: TimeSpan.Zero);
        mm.Enqueue(new MatchRequest("host", "Host", 0, 1, 1) { Rating = 2400, Mode = MatchMode.HostCode });
        // Read straight after Enqueue without a wait, so the code must reach the sink before that
        // call returns.
        string code = sink.Code("host")!;
        Assert.Equal(FriendCode.Length, code.Length);
        Assert.All(code, c => Assert.Contains(c, FriendCode.Alphabet));
        // Someone waiting for any opponent is not the friend.
        mm.Enqueue(new MatchRequest("stranger", "S", 0, 1, 1) { Rating = 2400 });
        Assert.DoesNotContain("matched host", sink.Lines);
        mm.Enqueue(new MatchRequest("wrong", "W", 0, 1, 1) { Mode = MatchMode.JoinCode, Code = "AAAAA" });
        Assert.Contains("refused wrong " + Wire.ReasonCode, sink.Lines);
        // Typed in lower case with a blank: still the code.
        mm.Enqueue(new MatchRequest("friend", "F", 0, 1, 1) { Rating = 900, Mode = MatchMode.JoinCode, Code = code[..2].ToLowerInvariant() + " " + code[2..] });
        // The ratings are 1500 apart at zero seconds waited, far beyond the 100 the rating rule
        // would allow, so only the code can have made this pair.
        Assert.Contains("matched host", sink.Lines);
        Assert.Contains("matched friend", sink.Lines);
        // Used: a second friend is refused.
        mm.Enqueue(new MatchRequest("late", "L", 0, 1, 1) { Mode = MatchMode.JoinCode, Code = code });
        Assert.Contains("refused late " + Wire.ReasonCode, sink.Lines);

        mm.Enqueue(new MatchRequest("host2", "Host2", 0, 1, 1) { Mode = MatchMode.HostCode });
        string code2 = sink.Code("host2")!;
        // The code was opened at zero and lives 600 seconds, so 601 is just past its end. The
        // sweep is called by hand, as with PairWaiting.
        now = Stopwatch.Frequency * 601;
        mm.ExpireCodesNow();
        Assert.Contains("refused host2 " + Wire.ReasonCodeExpired, sink.Lines);
        // The opener hears that the code expired, but a friend who types it afterwards gets the
        // same reason as for a wrong code.
        mm.Enqueue(new MatchRequest("friend2", "F2", 0, 1, 1) { Mode = MatchMode.JoinCode, Code = code2 });
        Assert.Contains("refused friend2 " + Wire.ReasonCode, sink.Lines);
    }

    /// <summary>
    /// Blanks and hyphens are dropped and letters raised before the check, so "ac-def" gives
    /// "ACDEF". What is left must be exactly five characters of the alphabet: four or six give
    /// null, and so does "ACDE0", which has the right length but a character no code uses.
    /// </summary>
    [Theory]
    [InlineData("ACDEF", "ACDEF")]
    [InlineData("ac-def", "ACDEF")]
    [InlineData(" a c d e f ", "ACDEF")]
    [InlineData("ACDE", null)]
    [InlineData("ACDEFH", null)]
    [InlineData("ACDE0", null)]   // no zero in a code
    [InlineData("OCDEF", null)]   // nor O
    [InlineData("I1LAC", null)]
    [InlineData("", null)]
    public void Typed_codes_are_read_forgivingly_and_look_alikes_are_never_codes(string typed, string? code) =>
        Assert.Equal(code, FriendCode.Normalise(typed));

    private sealed class Verifier : IPlayerVerifier
    {
        public readonly Dictionary<string, VerifiedPlayer> Known = new();
        /// <summary>
        /// An unknown token gives null, which the relay takes as not signed in rather than as an
        /// error.
        /// </summary>
        public ValueTask<VerifiedPlayer?> VerifyAsync(string token) => ValueTask.FromResult(Known.GetValueOrDefault(token));
    }

    [Fact]
    public void Signed_in_players_duel_under_the_name_badge_and_rating_the_services_hold_and_forged_tokens_play_as_guests()
    {
        using var rig = new NetRig();
        var verifier = new Verifier();
        verifier.Known["token-robin"] = new VerifiedPlayer("acct-robin", "Robin #4821", 1534.4);
        rig.Server.Verifier = verifier;
        var (a, ea) = rig.Client();
        var (b, eb) = rig.Client();
        var (c, ec) = rig.Client();
        var (d, ed) = rig.Client();
        // The client claims another name and someone else's badge: the services' word counts.
        a.FindRoom("127.0.0.1", rig.Port, new RoomAsk("Mallory") { Token = "token-robin", BadgeId = "acct-other" });
        // Robin must be in the queue before the guest asks, or the seats checked below could be
        // swapped.
        Assert.True(Wait.Until(() => ea.Saw("progress 20")));
        b.FindRoom("127.0.0.1", rig.Port, new RoomAsk("Robin") { Token = "forged", BadgeId = "local-robin" });
        Assert.True(Wait.Until(() => ea.Ready && eb.Ready), string.Join("; ", ea.Events.Concat(eb.Events)));
        Assert.Equal(a.Members, b.Members);
        var robin = b.Members[0];
        // The services hold 1534.4, but members see a whole number.
        Assert.Equal(("Robin #4821", "acct-robin", (int?)1534), (robin.Name, robin.BadgeId, robin.Rating));
        var guest = b.Members[1];
        Assert.Equal(("Robin", "local-robin", (int?)null), (guest.Name, guest.BadgeId, guest.Rating));
        Assert.Contains(rig.ServerLog, l => l.Contains("sign-in token was not accepted"));
        // The log may say that a token was turned down but must not contain the token itself,
        // accepted or not.
        Assert.DoesNotContain(rig.ServerLog, l => l.Contains("forged") || l.Contains("token-robin"));

        // Without a badge, the connection's id draws it, as an older game gets.
        c.FindRoom("127.0.0.1", rig.Port, "Cid", 1, 1, 0);
        d.FindRoom("127.0.0.1", rig.Port, "Dee", 1, 1, 0);
        Assert.True(Wait.Until(() => ec.Ready && ed.Ready));
        // Found by name, because nothing waits between the two requests and either player may have
        // the first seat.
        Assert.Equal(c.PlayerId, c.Members.First(m => m.Name == "Cid").BadgeId);
        // Neither player signed in, so the rating is null whichever of them sits first.
        Assert.Null(c.Members[0].Rating);
    }

    [Fact]
    public void Friends_meet_by_code_through_the_relay_and_a_wrong_code_is_told_in_plain_words()
    {
        using var rig = new NetRig();
        var (host, eh) = rig.Client();
        host.FindRoom("127.0.0.1", rig.Port, new RoomAsk("Host") { Mode = MatchMode.HostCode });
        Assert.True(Wait.Until(() => host.FriendCode != null), string.Join("; ", eh.Events));
        // Queued while the host waits, to show that an open code does not draw in an ordinary
        // player.
        var (stranger, es) = rig.Queue("Stranger");
        var (wrong, ew) = rig.Client();
        wrong.FindRoom("127.0.0.1", rig.Port, new RoomAsk("Wrong") { Mode = MatchMode.JoinCode, Code = "QQQQQ" });
        Assert.True(Wait.Until(() => ew.Failure != null));
        Assert.Equal(Wire.ReasonText(Wire.ReasonCode), ew.Failure);
        var (friend, ef) = rig.Client();
        friend.FindRoom("127.0.0.1", rig.Port, new RoomAsk("Friend") { Mode = MatchMode.JoinCode, Code = host.FriendCode! });
        Assert.True(Wait.Until(() => eh.Ready && ef.Ready), string.Join("; ", eh.Events.Concat(ef.Events)));
        Assert.Equal(["Host", "Friend"], friend.Members.Select(m => m.Name));
        Assert.False(es.Ready);
        Assert.Equal(host.RoomId, friend.RoomId);
        // Without this, two ids that were never set would pass as equal.
        Assert.NotEqual(Guid.Empty, host.RoomId);
    }
}
