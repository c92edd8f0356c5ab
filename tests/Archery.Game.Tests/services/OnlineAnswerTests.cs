/*
 * Feeds hand-written JSON to the readers of the online services' answers and checks what they
 * accept. For boards, achievements, switches and messages, a malformed answer is refused as a
 * whole, which the readers report as null, while a few small faults are only tidied away. The last
 * two tests cover showing such data: wrapping a long message, and laying out a leaderboard page
 * when the player ranks far below the top rows. No server runs here, as the readers are static
 * methods called directly.
 */
using System.Text.Json;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Services;

/// <summary>What the online services answer is outside input: each answer is checked before the game shows any of it.</summary>
public class OnlineAnswerTests
{
    /// <summary>
    /// Clone detaches the element from the document it was parsed from, so it can be handed on
    /// alone.
    /// </summary>
    private static JsonElement J(string json) => JsonDocument.Parse(json).RootElement.Clone();

    /// <summary>
    /// A well-formed row, used once as the accepted case and repeated 101 times for the board that
    /// is too long.
    /// </summary>
    private const string Row = "{\"rank\":1,\"id\":\"p1\",\"name\":\"Ann\",\"tag\":4872,\"score\":2400}";

    [Theory]
    [InlineData("{\"top\":[" + Row + "],\"me\":null,\"around\":[],\"players\":1}", true)]
    [InlineData("{\"top\":[{\"rank\":\"1\",\"id\":\"p1\",\"name\":\"Ann\",\"tag\":1,\"score\":5}],\"players\":1}", false)] // a rank as text
    [InlineData("{\"top\":[{\"rank\":0,\"id\":\"p1\",\"name\":\"Ann\",\"tag\":1,\"score\":5}],\"players\":1}", false)]   // no rank 0
    [InlineData("{\"top\":[{\"rank\":1,\"id\":\"p1\",\"name\":\"Ann\\u0007\",\"tag\":1,\"score\":5}],\"players\":1}", false)] // a control character
    [InlineData("{\"top\":[{\"rank\":1,\"id\":\"p1\",\"name\":\"Ann\",\"tag\":1,\"score\":5.5}],\"players\":1}", false)]
    [InlineData("{\"top\":{},\"players\":1}", false)]
    [InlineData("[]", false)]
    [InlineData("{\"top\":[{\"rank\":1,\"id\":\"p1\",\"name\":\"\\ud800\",\"tag\":1,\"score\":5}]}", false)] // a lone surrogate
    public void A_board_answer_is_taken_only_when_every_row_is_a_row(string json, bool taken)
    {
        // One bad row refuses the whole board, so a null page stands for "not taken". The second
        // argument is the player's own id.
        Assert.Equal(taken, OnlineGameServices.ReadPage(J(json), "me") != null);
    }

    [Fact]
    public void A_board_with_too_many_rows_is_refused_and_a_bad_tag_is_dropped()
    {
        // Each of the 101 rows is valid by itself, so it is their number that gets the answer
        // refused.
        var many = "{\"top\":[" + string.Join(",", Enumerable.Repeat(Row, 101)) + "],\"players\":101}";
        Assert.Null(OnlineGameServices.ReadPage(J(many), null));
        // A tag of -3 costs the row only its tag: it is shown as "Robin", while the tag 77 gives
        // "Robin #77". The row is marked as the player's because its id equals the "me" passed in.
        var page = OnlineGameServices.ReadPage(J("{\"top\":[{\"rank\":1,\"id\":\"me\",\"name\":\"Robin\",\"tag\":-3,\"score\":5}],\"me\":{\"rank\":1,\"id\":\"me\",\"name\":\"Robin\",\"tag\":77,\"score\":5},\"players\":1}"), "me")!;
        Assert.Equal("Robin", page.Top[0].Shown);
        Assert.True(page.Top[0].IsPlayer);
        Assert.Equal("Robin #77", page.Me!.Shown);
    }

    [Theory]
    [InlineData("[{\"id\":\"points-100\",\"name\":\"First hundred\",\"description\":\"Reach 100 points.\",\"unlockedAt\":\"2026-01-01T00:00:00Z\"}]", 1)]
    [InlineData("[]", 0)]
    [InlineData("[{\"id\":5,\"name\":\"x\"}]", -1)]
    [InlineData("{\"id\":\"points-100\"}", -1)]
    public void An_achievements_answer_is_a_list_of_named_achievements(string json, int count)
    {
        var list = OnlineGameServices.Achievements(J(json));
        // -1 stands for a refused answer, which keeps it apart from 0, a valid list with nothing
        // in it.
        Assert.Equal(count, list?.Count ?? -1);
    }

    [Theory]
    [InlineData("{\"values\":{\"update_on_off\":true,\"admob_on\":\"false\",\"n\":3},\"changedAt\":null}", "update_on_off=true;admob_on=false;n=3")]
    [InlineData("{\"values\":{\"update_on_off\":{\"nested\":1}}}", null)]
    [InlineData("{\"values\":[1]}", null)]
    [InlineData("{}", null)]
    public void A_config_answer_gives_switches_of_strings_numbers_and_booleans(string json, string? expected)
    {
        var r = OnlineServices.ReadConfig(J(json));
        // Values come out as text in the order they were sent: true becomes "true", the string
        // "false" stays as it is, and 3 becomes "3". One nested value refuses the whole set.
        Assert.Equal(expected, r.Values == null ? null : string.Join(";", r.Values.Select(kv => kv.Key + "=" + kv.Value)));
    }

    [Theory]
    [InlineData("{\"messages\":[],\"last\":7}", -1L, 0, 7L)]          // the first answer: where to wait from
    [InlineData("{\"messages\":[{\"id\":8,\"text\":\"Hello\",\"sentAt\":\"2026-01-01T00:00:00Z\"}],\"last\":8}", 7L, 1, 8L)]
    [InlineData("{\"messages\":[{\"id\":3,\"text\":\"old\"}],\"last\":8}", 7L, 0, 8L)] // not after the id asked for
    [InlineData("{\"messages\":[{\"id\":9,\"text\":\"a\\u0000b\"}],\"last\":9}", 8L, 1, 9L)]
    [InlineData("{\"messages\":\"x\",\"last\":9}", 8L, -1, 0L)]
    [InlineData("{\"messages\":[]}", 8L, -1, 0L)]
    public void A_messages_answer_is_checked_and_only_new_messages_are_heard(string json, long after, int count, long last)
    {
        // Only ids above "after" are heard. With after 7, message 3 is dropped, yet Last still
        // moves to 8 so that the next wait starts from there. A missing "last", or messages that
        // are not a list, gives null.
        var r = OnlinePushMessages.Read(J(json), after);
        Assert.Equal(count, r?.Messages.Count ?? -1);
        if (r != null)
        {
            Assert.Equal(last, r.Value.Last);
            Assert.All(r.Value.Messages, m => Assert.DoesNotContain(m.Body!, c => char.IsControl(c)));
        }
    }

    [Fact]
    public void A_long_message_is_wrapped_into_three_lines_at_most()
    {
        // Forty words of six letters with spaces between them make 279 characters, more than three
        // lines of 46 can hold. Six words fill 41 characters and a seventh would need 48, so the
        // text must be cut, and the last line ends in "…".
        var text = string.Join(" ", Enumerable.Repeat("arrows", 40));
        var wrapped = firebaseNotification.Wrap(text, 46, 3);
        var lines = wrapped.Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.True(l.Length <= 46, l));
        Assert.EndsWith("…", lines[2]);
        Assert.Equal("Short.", firebaseNotification.Wrap("Short.", 46, 3));
    }

    [Fact]
    public void The_players_row_far_down_a_big_board_shows_its_rank_among_all_with_the_players_just_above_and_below()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        // An empty scene is enough: the screen needs somewhere to live, not a menu.
        e.Scenes.Register(1, "screen", _ => { });
        e.Scenes.LoadNow(1);
        host.Step();
        var top = Enumerable.Range(1, 10).Select(i => new BoardRow(i, "Top" + i, "10" + i, 5000 - i, false)).ToList();
        // The rows around the player leave out the player's own, 1204, which comes separately. The
        // screen has to fit it in between 1203 and 1205.
        var around = new List<BoardRow> { new(1203, "Above", "1111", 612, false), new(1205, "Below", "2222", 610, false) };
        var page = new LeaderboardPage(top, new BoardRow(1204, "Robin", "4821", 611, true), around, 9877);
        ServiceScreens.Leaderboard(e, "Total points", "Robin #4821 · online", page, false, () => { });
        host.Step();
        string T(string n) => e.Ui.FindText(n)!.text;
        Assert.Equal("Your rank: #1,204 of 9,877  ·  611 points", T("LbMe"));
        Assert.Equal(new[] { "#1,203", "#1,204", "#1,205" }, new[] { 11, 12, 13 }.Select(i => T("LbRank" + i)));
        Assert.Equal(new[] { "Above #1111", "Robin #4821", "Below #2222" }, new[] { 11, 12, 13 }.Select(i => T("LbName" + i)));
        Assert.NotNull(e.Find("LbMine12"));
        Assert.Equal("Top1 #101", T("LbName1"));
    }
}
