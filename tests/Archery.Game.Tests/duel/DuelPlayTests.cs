/*
 * Replays duel situations on two live engines: a button held across a turn change, the end panel's
 * keys, a surplus hit message, arrows in the air at the end, and what each kind of ending says and
 * offers. Tests on a DuelRig reach a state with simulated input or by writing the arrow counters
 * directly, wait with Until, then compare the sides; those that need a relay server or two archers
 * of one name use a RelayedDuel. Until reports a missed limit by returning false, so a wait fails
 * the test only when it is asserted.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Duel;

/// <summary>Faults a player met in the window, each played again on two real engines.</summary>
public class DuelPlayTests
{
    [Fact]
    public void Letting_go_during_the_opponents_turn_leaves_no_drawn_bow_for_the_next_turn()
    {
        using var d = new DuelRig();
        // A holds from ready through the loose that the empty bar makes, and on past the turn passing.
        d.A.Host.Press(DuelRig.Field);
        Assert.True(d.Until(() => d.A.State.turnSet == 0f, 1500), "A's held shot never passed the turn");
        // Keeps the button down for five steps of the opponent's turn, so the release comes when
        // there is no shot for it to loose.
        d.Step(5);
        d.A.Host.Release(); // let go while the bow is put away
        Assert.True(d.UntilTurn(d.B));
        d.Shoot(d.B);
        Assert.True(d.UntilTurn(d.A));
        d.Step(2);

        // Looks for three traces of a draw left over from that release: the bar, the cancel button
        // and the animator's "turn" flag.
        var shooter = d.A.Shooter;
        Assert.False(shooter.timeBar!.GameObject.ActiveInHierarchy, "the hold bar still shows with nothing held");
        Assert.False(shooter.cancelBTN!.GameObject.ActiveInHierarchy, "the cancel button still shows with nothing held");
        Assert.False(d.A.Bow.GetComponent<Animator>()!.GetBool("turn"), "the bow is still drawn");
        // The next draw starts from a full bar.
        d.A.Host.Press(DuelRig.Field);
        d.Step(10);
        // The bar drains at twice frame time: with frames of 1/60 s, ten steps would take 20/60,
        // about 0.333, off MaxHangtime. A bar carried over from the earlier hold would read lower.
        Assert.Equal(shooter.MaxHangtime - 2f * 10 * d.A.Host.FrameTime, shooter.currentHangTime, 3);
        d.A.Host.Release();
    }

    [Fact]
    public void A_shot_loosed_without_aiming_is_no_bullseye()
    {
        using var d = new DuelRig();
        d.A.Host.Press(DuelRig.Field);
        d.Step(10);
        d.A.Host.Release();
        Assert.True(d.UntilTurn(d.B));
        // Nothing aims the bow in this test, so the arrow follows its resting direction. Just the
        // bullseye is ruled out; a lower ring or a miss passes.
        Assert.True(d.A.Manager.currentScore < 10, "a click with the bow at rest scored " + d.A.Manager.currentScore);
        Assert.Equal(d.A.Manager.currentScore, d.B.Manager.currentScoreOpp);
    }

    public static TheoryData<string> Endings() => new() { "result", "opponent left" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Escape_on_the_duels_end_panel_goes_back_to_the_menu(string ending)
    {
        using var d = new DuelRig();
        // Two routes lead to the panel: B leaving, or both arrow counters on A set to zero, which
        // A's manager treats as a duel played out.
        if (ending == "opponent left") d.B.Controller.leaveMPgame();
        else
        {
            d.A.Manager.currentArrow = 0;
            d.A.Manager.currentArrowOpp = 0;
        }
        Assert.True(d.Until(() => d.A.Manager.Outcome != null, 300), "no end panel");
        Assert.NotNull(d.A.Engine.Find("ResultPanel"));
        d.A.Host.TapKey("escape");
        d.Step(2);
        Assert.Equal(Stages.MenuScene, d.A.Engine.Scenes.Current.BuildIndex);
        // Idle shows that the controller left the duel along with the scene, and the time scale of
        // 1 that the menu does not inherit stopped time.
        Assert.Equal(DuelPhase.Idle, d.A.Controller.Phase);
        Assert.Equal(1f, d.A.Engine.Time.timeScale);
    }

    [Fact]
    public void Enter_on_the_result_asks_for_a_rematch()
    {
        using var d = new DuelRig();
        d.A.Manager.currentArrow = 0;
        d.A.Manager.currentArrowOpp = 0;
        Assert.True(d.Until(() => d.A.Manager.Outcome != null, 300), "no result");
        d.A.Host.TapKey("return");
        d.Step(3);
        // The same opponent is asked, on the result panel, and hears of it.
        Assert.Equal(Stages.DuelScene, d.A.Engine.Scenes.Current.BuildIndex);
        Assert.Equal(RematchState.Waiting, d.A.Controller.Rematch);
        Assert.True(d.Until(() => d.B.Controller.Rematch == RematchState.Offered, 60), "the opponent was not asked");
    }

    [Fact]
    public void At_the_end_no_turn_is_offered_and_a_hit_beyond_the_opponents_arrows_scores_nothing()
    {
        using var d = new DuelRig();
        // One arrow each, set alike on both devices so that their counts agree; after one shot
        // apiece the duel has to end.
        foreach (var side in new[] { d.A, d.B })
        {
            side.Manager.currentArrow = 1;
            side.Manager.currentArrowOpp = 1;
            side.Manager.MaxArrow = 1;
        }
        d.Shoot(d.A);
        Assert.True(d.UntilTurn(d.B));
        d.Shoot(d.B);
        // While B's last shot is replayed on A, B's device sends one hit message more.
        Assert.True(d.Until(() => d.A.Flying > 0, 60));
        // Sent holds the hits of both sides, and the last is B's, as B shot last. Sending the same
        // bytes straight through the client skips B's own shooter, so A has to refuse them by its
        // own count of B's arrows.
        var extra = d.Sent.Last(m => m.Data[1] == MultiplayerController.HitType).Data;
        d.B.Client.SendMessageToAll(true, extra);
        // Once every arrow is spent and settled no turn is offered any more, even in the moment before the result.
        Assert.True(d.Until(() => d.A.Shooter.IsGameOver, 600), "the bow was never stopped on A");
        // IsGameOver is set before Outcome. A turn banner could still appear in the gap between
        // them, so the test makes sure it is looking inside that gap.
        Assert.Null(d.A.Manager.Outcome);
        d.Step();
        Assert.True(d.A.Engine.Find("yourTurn") == null && d.A.Engine.Find("OpponentTurn") == null, "a turn banner shows with no arrow left");
        Assert.True(d.Until(() => d.A.Manager.Outcome != null, 600), "the duel never ended on A");
        Assert.True(d.Until(() => d.B.Manager.Outcome != null, 600), "the duel never ended on B");
        // Sets each side's own total against the other's mirror of it; a surplus hit that scored
        // would raise A's currentScoreOpp above B's score.
        Assert.Equal((d.B.Manager.currentScore, d.A.Manager.currentScore), (d.A.Manager.currentScoreOpp, d.B.Manager.currentScoreOpp));
        Assert.Equal(1, d.A.Controller.DroppedMessages);
        Assert.Equal(1, d.A.Log.Count("duel: dropped a peer message (hit message after the opponent's last arrow"));
    }

    [Theory]
    [InlineData("the target", 0f, true)]
    [InlineData("the wall", 10f, false)]
    public void A_shot_throws_up_straw_or_dust_where_it_strikes_on_both_devices(string struck, float yaw, bool rocks)
    {
        using var d = new DuelRig();
        // A yaw of 10 degrees misses the target, so the wall case raises a puff but leaves
        // targetShake still.
        d.A.AimAt(0, yaw);
        d.Shoot(d.A);
        foreach (var side in new[] { d.A, d.B })
        {
            Assert.True(d.Until(() => side.Engine.Find("StrikePuff") != null, 300), "no puff where the arrow struck " + struck);
            Assert.Equal(rocks, side.Engine.AllComponents.OfType<targetShake>().Single().Shaking);
        }
    }

    public static TheoryData<string> InFlightAtTheEnd() => new() { "own arrow", "opponent's replay" };

    /// <summary>The end panel's totals are final: an arrow still in the air when the duel ends scores nothing on either screen.</summary>
    [Theory]
    [MemberData(nameof(InFlightAtTheEnd))]
    public void An_arrow_in_flight_when_the_opponent_leaves_changes_nothing_after_the_end(string whose)
    {
        using var d = new DuelRig();
        d.Shoot(d.A);
        // A shoots in both cases. If A stays, its own arrow is in the air; if B stays, it is the
        // replay of A's arrow.
        var (stays, leaves) = whose == "own arrow" ? (d.A, d.B) : (d.B, d.A);
        Assert.True(d.Until(() => stays.Flying == 1, 30), "no arrow in the air");
        leaves.Controller.leaveMPgame();
        Assert.True(d.Until(() => stays.Manager.Outcome != null, 10));
        Assert.Equal(1, stays.Log.Count("duel over: Your opponent left, 0 to 0"));
        Assert.True(d.Until(() => stays.Flying == 0, 300), "the arrow never came down");
        d.Step(5);
        Assert.Equal((0, 0), (stays.Manager.currentScore, stays.Manager.currentScoreOpp));
        var texts = new List<UiText>();
        stays.Engine.Find("ResultPanel")!.GetComponentsInChildren(texts);
        // Two Total texts are expected under the panel, one per player; the array comparison also
        // fails if one is missing.
        var totals = texts.Where(t => t.GameObject.Name == "Total").Select(t => t.text);
        Assert.Equal(new[] { "0", "0" }, totals);
        Assert.Equal("0", stays.Engine.Find("YouPlate")!.FindChild("Score")!.GetComponent<UiText>()!.text);
        Assert.Equal("0", stays.Engine.Find("OpponentPlate")!.FindChild("Score")!.GetComponent<UiText>()!.text);
    }

    [Fact]
    public void Two_archers_of_one_name_read_the_same_two_names_on_both_screens()
    {
        using var d = new RelayedDuel();
        var (a, b) = (d.A, d.B);
        Assert.True(d.Until(() => a.InDuel && b.InDuel, 30), "the duel did not open on both");
        a.Step();
        b.Step();
        string Name(HeadlessDuelPlayer p, string plate) => p.Engine.FindIncludingInactive(plate)!.FindChild("Name")!.GetComponent<UiText>()!.text;
        Assert.Equal(Name(a, "YouPlate"), Name(b, "OpponentPlate"));
        Assert.Equal(Name(b, "YouPlate"), Name(a, "OpponentPlate"));
        // Without this, plates that all showed the same name would pass the two checks above.
        Assert.NotEqual(Name(a, "YouPlate"), Name(b, "YouPlate"));
    }
}

/// <summary>How a duel cut short says what happened, and what it offers next.</summary>
public class DuelEndingTests
{
    /// <summary>
    /// Relies on Find, not FindIncludingInactive, so a button that exists but is hidden does not
    /// count as shown.
    /// </summary>
    private static bool Shown(GameEngine e, string name) => e.Find(name) != null;

    [Fact]
    public void Your_opponent_left_offers_find_another_opponent_not_a_rematch_and_enter_takes_it()
    {
        using var d = new DuelRig();
        d.B.Controller.leaveMPgame();
        Assert.True(d.Until(() => d.A.Manager.Outcome != null, 60));
        d.Step();
        Assert.Equal("Your opponent left", d.A.Text("ResultTitle"));
        Assert.True(Shown(d.A.Engine, "FindAnother"), "no 'Find another opponent'");
        Assert.False(Shown(d.A.Engine, "Rematch"), "a rematch is offered with nobody to face");
        Assert.Equal("Find another opponent", d.A.Engine.Find("FindAnother")!.GetComponentInChildren<UiText>()!.text);
        d.A.Host.TapKey("return");
        d.Step(2);
        Assert.Equal(Stages.MenuScene, d.A.Engine.Scenes.Current.BuildIndex);
        // The request for a new search has to outlive the scene change to the menu.
        Assert.True(d.A.Controller.RematchPending, "no new search was asked for");
    }

    [Fact]
    public void A_duel_played_out_offers_a_rematch_and_no_new_search()
    {
        using var d = new DuelRig();
        d.A.Manager.currentArrow = 0;
        d.A.Manager.currentArrowOpp = 0;
        Assert.True(d.Until(() => d.A.Manager.Outcome != null, 300));
        Assert.True(Shown(d.A.Engine, "Rematch"));
        Assert.False(Shown(d.A.Engine, "FindAnother"));
    }

    public static TheoryData<string, string> ServerEndings() => new()
    {
        { "stops", "The duel server closed" },
        { "vanishes", "Lost the connection to the duel server" },
    };

    [Theory]
    [MemberData(nameof(ServerEndings))]
    public void A_server_that_goes_away_mid_duel_says_so_on_both_screens_not_that_the_opponent_left(string how, string title)
    {
        using var d = new RelayedDuel();
        var (a, b) = (d.A, d.B);
        Assert.True(d.Until(() => a.InDuel && b.InDuel && a.State != null && b.State != null, 30), "the duel did not open on both");
        // A condition that is never true runs Until to its whole limit, so the duel is under way
        // for a while before the server goes.
        d.Until(() => false, 0.3);
        if (how == "stops") d.Relay.Stop(); else d.Relay.Vanish();
        Assert.True(d.Until(() => a.Finished && b.Finished, 30), "the duel did not end on both");
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(title, p.Outcome);
            Assert.Equal(title, p.Engine.Ui.FindText("ResultTitle")!.text);
            Assert.Equal(0, p.Engine.Log.Count("duel over: Your opponent left"));
            // Nobody to face again and no server to search on: the panel offers the menu.
            Assert.False(Shown(p.Engine, "Rematch") || Shown(p.Engine, "FindAnother"));
            Assert.True(Shown(p.Engine, "Menu"));
            // The lone Menu stands in the middle of the card, not in the left slot of the row.
            p.Step();
            var card = p.Engine.Ui.ScreenRectOf(p.Engine.Find("ResultPanel")!.FindChild("Card")!);
            var menu = p.Engine.Ui.ScreenRectOf(p.Engine.Find("Menu")!);
            Assert.InRange(menu.Centre.X - card.Centre.X, -1f, 1f);
        }
    }
}
