using Archery.Engine;

namespace Archery.Game.Tests;

/// <summary>After a duel over a real relay: the same two players again, or the word that one of them has gone.</summary>
public class RematchTests
{
    private static void PlayToTheEnd(RelayedDuel d)
    {
        Assert.True(d.Until(() => d.A.Finished && d.B.Finished, 90), "no result in time");
    }

    private static UiButton Button(HeadlessDuelPlayer p, string name) => p.Engine.Find(name)!.GetComponent<UiButton>()!;

    /// <summary>
    /// Steps both until the condition holds, each frame taking at least 4 ms of the wall's time: the
    /// rematch's 15 s are engine time, so unpaced frames would let them pass before a message crossed a loaded machine.
    /// </summary>
    private static bool Paced(RelayedDuel d, Func<bool> condition, double seconds)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && sw.Elapsed.TotalSeconds < seconds)
        {
            long next = sw.ElapsedMilliseconds + 4;
            d.A.Step();
            d.B.Step();
            while (sw.ElapsedMilliseconds < next) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Steps both players <paramref name="n"/> frames (frames, not seconds: the engines' clocks run ahead of the wall's).</summary>
    private static void Frames(RelayedDuel d, int n)
    {
        int i = 0;
        Paced(d, () => ++i > n, 30);
    }

    private static bool Shown(HeadlessDuelPlayer p, string name) => p.Engine.Find(name) is { ActiveInHierarchy: true };

    private static string Note(HeadlessDuelPlayer p) => p.Engine.Find("RematchNote")!.GetComponent<UiText>()!.text;

    [Fact]
    public void A_rematch_both_ask_for_within_the_time_pairs_the_same_two_again_and_the_other_shoots_first()
    {
        using var d = new RelayedDuel();
        PlayToTheEnd(d);
        var firstIds = d.A.Controller.GetAllPlayers().Select(p => p.ParticipantId).ToArray();
        bool aBeganFirst = firstIds[0] == d.A.Controller.GetMyParticipantId();

        d.A.Manager!.Rematch();
        Assert.True(Paced(d, () => Note(d.A).StartsWith("Waiting for ", StringComparison.Ordinal), 30));
        // Pressing again (Enter twice) keeps waiting, on the panel.
        d.A.Host.TapKey("return");
        Frames(d, 3);
        Assert.Equal(RematchState.Waiting, d.A.Controller.Rematch);
        Assert.True(d.A.InDuel);
        Assert.True(Paced(d, () => Note(d.B).EndsWith("wants a rematch", StringComparison.Ordinal), 30), Note(d.B));
        // Some seconds of play later the other says yes.
        Frames(d, 180);
        d.B.Manager!.Rematch();
        Assert.True(Paced(d, () => d.A.InDuel && d.B.InDuel && d.A.Outcome == null && d.B.Outcome == null && d.A.State != null && d.B.State != null, 30),
            "A: " + d.A.Controller.Rematch + " round " + d.A.Controller.Round + " " + d.A.Outcome + " / B: " + d.B.Controller.Rematch + " round " + d.B.Controller.Round + " " + d.B.Outcome + " " + d.A.Controller.RematchNote + " | " + d.B.Controller.RematchNote + " " + d.A.InDuel + d.B.InDuel + (d.A.State != null) + (d.B.State != null));
        Assert.Equal((1, 1), (d.A.Controller.Round, d.B.Controller.Round));
        // The same room, the same two players; the turn that began the first duel now begins on the other side.
        Assert.Equal(firstIds, d.B.Controller.GetAllPlayers().Select(p => p.ParticipantId));
        Assert.True(Paced(d, () => d.A.State!.turnSet + d.B.State!.turnSet == 1f, 30));
        Assert.Equal(aBeganFirst ? 0f : 1f, d.A.State!.turnSet);
        Assert.Equal(0, d.A.Manager!.currentScore + d.A.Manager.currentScoreOpp);

        PlayToTheEnd(d);
        Assert.Equal((d.A.MyTotal, d.B.MyTotal), (d.B.OpponentTotal, d.A.OpponentTotal));
    }

    [Fact]
    public void A_player_waiting_for_a_rematch_hears_at_once_that_the_other_went_back_to_the_menu_and_is_offered_another_opponent()
    {
        using var d = new RelayedDuel();
        PlayToTheEnd(d);
        d.A.Manager!.Rematch();
        Assert.True(Paced(d, () => Note(d.B).EndsWith("wants a rematch", StringComparison.Ordinal), 30));
        d.B.Manager!.LeaveToMenu();
        Assert.True(Paced(d, () => Note(d.A).EndsWith(" went back to the menu", StringComparison.Ordinal), 30), Note(d.A));
        Assert.Equal(d.A.Controller.OpponentName + " went back to the menu", Note(d.A));
        Assert.True(Paced(d, () => Shown(d.A, "FindAnother"), 10));
        Assert.False(Shown(d.A, "Rematch"));
        Assert.Equal(RematchState.Over, d.A.Controller.Rematch);
    }

    [Fact]
    public void A_rematch_the_other_leaves_unanswered_for_fifteen_seconds_ends_in_the_offer_of_another_opponent()
    {
        using var d = new RelayedDuel();
        PlayToTheEnd(d);
        d.A.Manager!.Rematch();
        double asked = d.A.Engine.Time.realtimeSinceStartup;
        Assert.True(d.Until(() => d.A.Controller.Rematch == RematchState.Over, 40), Note(d.A));
        double waited = d.A.Engine.Time.realtimeSinceStartup - asked;
        Assert.InRange(waited, MultiplayerController.RematchSeconds - 0.1, MultiplayerController.RematchSeconds + 1);
        Assert.True(Paced(d, () => Note(d.A) == d.A.Controller.OpponentName + " did not take the rematch", 1), Note(d.A));
        Assert.True(Paced(d, () => Shown(d.A, "FindAnother"), 1));
        // The other, asking too late, opens no duel: it hears that the wait has ended.
        Assert.True(Paced(d, () => Note(d.B).Contains("stopped waiting"), 3), Note(d.B));
        d.B.Manager!.Rematch();
        Frames(d, 120);
        Assert.Equal(0, d.A.Controller.Round);
        Assert.NotNull(d.A.Outcome);
    }
}
