using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Menu;

/// <summary>
/// The whole game with only the keyboard, and again with only a game pad: the menu, a stage, the daily
/// reward, a duel against the Computer, every panel on the way.
/// </summary>
public class HandsOnlyTests
{
    /// <summary>
    /// A new player opens the game, clears stage 1, claims the daily reward and plays a duel against
    /// the Computer to its result, never touching the mouse.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_player_clears_stage_1_claims_the_reward_and_duels_the_Computer_to_the_result_with_only_the_keys_or_only_the_pad(bool pad)
    {
        using var m = new MenuHarness(named: false);
        var hands = new Hands(m.Host, pad);
        m.Host.Step();

        // The first start asks for a name, with the field ready for typing; the pad takes the name offered.
        var field = m.Obj("NamePanel/Card/NameField").GetComponent<UiTextField>()!;
        Assert.True(m.Visible("NamePanel/Card"));
        Assert.Same(field, hands.Focused);
        Assert.True(field.IsFocused);
        if (!pad)
        {
            for (int i = 0; i < 20; i++) m.Host.TapKey("backspace");
            m.Host.TypeSlowly("Robin Hood");
            m.Host.TapKey("left"); m.Host.TapKey("left"); m.Host.TapKey("delete"); m.Host.Type("o"); m.Host.Step();
        }
        string name = field.text;
        hands.Press();
        Assert.False(m.Visible("NamePanel/Card"));
        Assert.Equal(pad ? name : "Robin Hood", Platform.Profile(m.Engine).Name);
        Assert.True(Platform.Profile(m.Engine).NameChosen);
        m.Host.Step();

        // The menu opens on the first session's Play; it opens the page on stage 1, the next to play.
        Assert.Equal("Play", hands.FocusedName);
        Assert.Same(m.Obj("Session1/Play").GetComponent<UiSelectable>(), hands.Focused);
        hands.Press();
        Assert.True(m.Visible("StagePage1/Backdrop"));
        Assert.Same(m.Obj("Stage1/Unlock").GetComponent<UiSelectable>(), hands.Focused);
        hands.Press();
        Assert.True(m.Host.StepUntil(() => m.Scene == 1 && m.Engine.Find("ArcheryWrap") != null, 600), "stage 1 did not open");

        // Stage 1: two arrows into the middle clear it.
        var bow = m.Engine.Find("ArcheryWrap")!.GetComponent<archeryCont>()!;
        var shooter = m.Engine.Find("Main Camera")!.GetComponent<raycastShoot>()!;
        var manager = m.Engine.Find("gameManager")!.GetComponent<gamemanager>()!;
        var centre = AimModel.AnglesTo(shooter.Transform.Position, new Vector3(0, BowRig.EyeHeight, 20));
        Assert.True(m.Host.StepUntil(() => bow.isStart, 600));
        for (int arrow = 0; arrow < 2; arrow++)
        {
            Assert.True(m.Host.StepUntil(() => manager.gameOver || (shooter.throwBool && m.Engine.FindGameObjectsWithTag("arrow").Count == 0), 900));
            hands.Shoot(bow, centre);
        }
        Assert.True(m.Host.StepUntil(() => m.Engine.Find("ResultPanel") != null, 900), "no result after the last arrow");
        m.Host.Step();
        Assert.Equal("Stage cleared!", m.Engine.Find("ResultPanel")!.FindChild("Card/Cleared") is { ActiveSelf: true } ? "Stage cleared!" : "failed");
        Assert.Equal("Next", hands.FocusedName);
        Assert.Equal(1, m.ReadSave(SaveFiles.Scene).sceneRat);

        // Back to the menu from the result, past the advert if one shows.
        hands.Back();
        for (int i = 0; i < 20 && m.Scene != Stages.MenuScene; i++) { m.Host.Step(30); if (m.Scene != Stages.MenuScene && hands.Focused != null) hands.Back(); }
        Assert.True(m.Host.StepUntil(() => m.Scene == Stages.MenuScene && m.Engine.Find("MainMenuManger") != null, 900), "not back at the menu");
        m.Host.Step(2);

        // The daily reward: down to its button, claim day 1, and out again to where the focus was.
        int money = m.ReadSave(SaveFiles.Money).moneyRat;
        Assert.True(hands.FocusOn("RewardButton", Direction.Down, 3) || hands.FocusOn("RewardButton", Direction.Left, 6), "focus on " + hands.FocusedName);
        hands.Press();
        Assert.True(m.Visible("RewardLayer/Dim"));
        Assert.Equal("Claim", hands.FocusedName);
        hands.Press();
        Assert.Equal("taken", m.DayForm(1));
        Assert.Equal(money + MenuRewardPanel.Payments[0], m.ReadSave(SaveFiles.Money).moneyRat);
        hands.Back();
        Assert.False(m.Visible("RewardLayer/Dim"));
        Assert.Equal("RewardButton", hands.FocusedName);

        // A duel: along to Duel, wait for the Computer's offer, which takes the focus, and play it.
        Assert.True(hands.FocusOn("DuelButton", Direction.Right), "focus on " + hands.FocusedName);
        hands.Press();
        Assert.True(m.Visible("DuelPanel/Card"));
        Assert.Equal("Cancel", hands.FocusedName);
        m.Host.StepSeconds(MultiplayerController.ComputerOfferSeconds + 0.5f);
        Assert.Equal("PlayComputer", hands.FocusedName);
        hands.Press();
        Assert.True(m.Host.StepUntil(() => m.Scene == Stages.DuelScene && m.Engine.Find(MPgameUpdate.ObjectName) != null, 300), "the duel did not open");

        var state = m.Engine.Find(MPgameUpdate.ObjectName)!.GetComponent<MPgameUpdate>()!;
        var duel = m.Engine.Find("gameManager")!.GetComponent<MPgamemanager>()!;
        var duelBow = m.Engine.FindIncludingInactive("ArcheryWrap")!.GetComponent<archeryCont>()!;
        var duelShooter = m.Engine.FindIncludingInactive("Main Camera")!.GetComponent<raycastShoot>()!;
        var bullseye = AimModel.AnglesTo(DuelRange.Eye, DuelScene.Range().TargetCentre);
        for (int guard = 0; guard < 40 && duel.Outcome == null; guard++)
        {
            bool myTurn = m.Host.StepUntil(() => duel.Outcome != null || (state.turnSet == 1f && duelShooter.throwBool && duelBow.isStart && m.Engine.FindGameObjectsWithTag("arrow").Count == 0), 3000);
            Assert.True(myTurn, "my turn never came");
            if (duel.Outcome != null) break;
            int before = duel.currentArrow;
            hands.Shoot(duelBow, bullseye);
            Assert.True(m.Host.StepUntil(() => duel.currentArrow < before || duel.Outcome != null, 120), "the shot was not loosed");
        }
        Assert.True(m.Host.StepUntil(() => duel.Outcome != null && m.Engine.Find("ResultPanel") != null, 1800), "the duel did not end");
        m.Host.Step();
        Assert.Equal(0, duel.currentArrow);
        Assert.True(duel.currentScore > 0, "five arrows aimed at the bullseye scored " + duel.currentScore);
        Assert.Equal("Rematch", hands.FocusedName);

        // And out to the menu.
        Assert.True(hands.FocusOn("Menu", Direction.Left, 2));
        hands.Press();
        Assert.True(m.Host.StepUntil(() => m.Scene == Stages.MenuScene, 300));
    }

    [Fact]
    public void The_pad_alone_clears_a_stage_whose_target_needs_turning_to()
    {
        var def = StageHarness.Straight(arrows: 3, bronze: 15, silver: 25, gold: 30);
        def.TargetX = 1.5f;
        def.TargetY = BowRig.EyeHeight + 0.8f;
        using var s = new StageHarness(def);
        var hands = new Hands(s.Host, pad: true);
        Assert.True(s.Host.StepUntil(() => s.Bow.isStart, 300));
        var aim = AimModel.AnglesTo(s.Shooter.Transform.Position, def.TargetCentre);
        for (int arrow = 0; arrow < 3; arrow++)
        {
            Assert.True(s.UntilReady());
            hands.Shoot(s.Bow, aim);
            Assert.Equal(2 - arrow, s.Manager.currentArrow);
        }
        Assert.True(s.Host.StepUntil(() => s.Shown("ResultPanel"), 900));
        Assert.True(s.Manager.CurrentScore >= 15, "three pad shots onto the face scored " + s.Manager.CurrentScore);
        Assert.True(s.Shown("Cleared"));
    }

    [Fact]
    public void B_while_drawing_puts_the_arrow_back_Start_pauses_B_resumes_and_a_shoulder_buys_the_next_zoom()
    {
        using var s = new StageHarness(StageHarness.Straight(), h => h.WriteSave(SaveFiles.Money, new PlayerData { moneyRat = 1000 }));
        var host = s.Host;
        host.PadConnect();
        Assert.True(host.StepUntil(() => s.Bow.isStart, 300));

        host.PadRightTrigger(1f); host.Step(20);
        Assert.True(s.Shown("HoldBar"));
        host.PadDown(PadButton.B); host.Step();
        Assert.False(s.Shown("HoldBar"));
        Assert.False(s.Shown("CancelButton"));
        Assert.Equal(0, s.ArrowsInFlight);
        Assert.Equal(5, s.Manager.currentArrow);
        // The trigger still held after B draws nothing until it is let go and pressed again.
        host.PadUp(PadButton.B); host.Step(10);
        Assert.False(s.Shown("HoldBar"));
        host.PadRightTrigger(0f); host.Step(2);
        Assert.True(s.Shooter.throwBool);

        host.TapPad(PadButton.Start);
        Assert.True(s.Shown("PausePanel"));
        Assert.Equal(0f, s.Engine.Time.timeScale);
        Assert.Equal("Resume", s.Engine.Ui.Focus.Focused?.GameObject.Name);
        Assert.Contains("RT", s.Text("PadKeys"));
        host.TapPad(PadButton.B);
        Assert.False(s.Shown("PausePanel"));
        Assert.Equal(1f, s.Engine.Time.timeScale);

        int money = s.Manager.currentMoney;
        host.TapPad(PadButton.RightShoulder);
        Assert.Equal(30f, s.Manager.theCamera!.fieldOfView, 2);
        Assert.Equal(money - StageHarness.Straight().ZoomPrices[0], s.Manager.currentMoney);
        host.TapPad(PadButton.LeftShoulder);
        Assert.Equal(60f, s.Manager.theCamera!.fieldOfView, 2);
        // The right stick does the same: pushed up a step in, pulled down back out; held, it steps once.
        host.PadRightStick(0, -0.9f); host.Step(20);
        Assert.Equal(30f, s.Manager.theCamera!.fieldOfView, 2);
        host.PadRightStick(0, 0); host.Step();
        host.PadRightStick(0, -0.9f); host.Step();
        Assert.Equal(20f, s.Manager.theCamera!.fieldOfView, 2);
        host.PadRightStick(0, 0.9f); host.Step();
        Assert.Equal(60f, s.Manager.theCamera!.fieldOfView, 2);
        host.PadRightStick(0, 0); host.Step();
    }

    [Fact]
    public void A_pad_plugged_in_while_the_game_runs_is_played_with_at_once_and_one_pulled_out_lets_go()
    {
        using var s = new StageHarness(StageHarness.Straight());
        var host = s.Host;
        Assert.True(host.StepUntil(() => s.Bow.isStart, 300));
        host.Step(10);
        host.PadConnect(true, "Pad\u0007 two");
        host.PadRightTrigger(1f); host.Step(10);
        Assert.True(s.Shown("HoldBar"));
        Assert.Contains(s.Log.Lines, l => l.Contains("game pad connected: Pad? two"));
        // Pulled out mid-draw: the draw ends as a let-go would.
        host.PadConnect(false); host.Step();
        Assert.Contains(s.Log.Lines, l => l.Contains("game pad disconnected"));
        Assert.False(s.Shown("HoldBar"));
        Assert.Equal(1, s.ArrowsInFlight);
    }
}
