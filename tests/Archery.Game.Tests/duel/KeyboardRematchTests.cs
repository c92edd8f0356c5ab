using Archery.Engine;
using Archery.Game;
using Archery.Game.Tests.Menu;

namespace Archery.Game.Tests.Duel;

/// <summary>
/// Duels against the Computer with the keyboard alone, rematch after rematch, with Space and Enter
/// pressed at the awkward moments a hurried player presses them: on the result panel, held across the
/// change into the rematch, as the turn passes, again and again as the panel closes. Every turn of the
/// player's still shoots with Space.
/// </summary>
public class KeyboardRematchTests
{
    private sealed class Play : IDisposable
    {
        public readonly MenuHarness M = new();
        public HeadlessHost Host => M.Host;
        public GameEngine Engine => M.Engine;
        public MPgameUpdate State => Engine.Find(MPgameUpdate.ObjectName)!.GetComponent<MPgameUpdate>()!;
        public MPgamemanager Duel => Engine.Find("gameManager")!.GetComponent<MPgamemanager>()!;
        public raycastShoot? Shooter => Engine.FindIncludingInactive("Main Camera")?.GetComponent<raycastShoot>();
        public archeryCont? Bow => Engine.FindIncludingInactive("ArcheryWrap")?.GetComponent<archeryCont>();
        public bool InDuel => M.Scene == Stages.DuelScene && Engine.Find(MPgameUpdate.ObjectName) != null && Engine.Find("gameManager") != null;
        public bool NewDuel => InDuel && Duel.Outcome == null;
        public int Flying => Engine.FindGameObjectsWithTag("arrow").Count;
        public bool MyTurnReady => NewDuel && State.turnSet == 1f && Shooter is { throwBool: true } && Bow is { isStart: true } && Flying == 0;
        public bool Paused => Engine.Find("PausePanel") != null;

        public string Why() =>
            "aiming " + Engine.Aiming + ", wanted " + Engine.AimWanted + ", keys active " + Engine.Keyboard.Active + ", focus " + (Engine.Ui.Focus.Focused?.GameObject.Name ?? "none")
            + ", paused " + Paused + ", time scale " + Engine.Time.timeScale + ", ready " + Shooter?.throwBool + ", cancel " + Shooter?.isStop;

        public void Dispose() => M.Dispose();
    }

    /// <summary>Space down, held a little, let go: true when an arrow left the bow.</summary>
    private static bool SpaceShot(Play p, int hold = 12)
    {
        int before = p.Duel.currentArrow;
        p.Host.KeyDown("space");
        p.Host.Step(hold);
        p.Host.KeyUp("space");
        return p.Host.StepUntil(() => p.Duel.currentArrow < before || p.Duel.Outcome != null, 120);
    }

    /// <summary>The player's turns of one duel, each shot with Space, to its result panel with the focus on Rematch.</summary>
    private static void PlayOut(Play p, int duel, bool holdAcrossTurns = false)
    {
        for (int guard = 0; guard < 40 && p.Duel.Outcome == null; guard++)
        {
            if (holdAcrossTurns && p.State.turnSet == 0f)
            {
                // Space goes down in the Computer's turn and is held as the turn passes.
                p.Host.KeyDown("space");
                p.Host.StepUntil(() => p.Duel.Outcome != null || p.MyTurnReady, 3000);
                p.Host.Step(5);
                p.Host.KeyUp("space");
                p.Host.Step();
            }
            Assert.True(p.Host.StepUntil(() => p.Duel.Outcome != null || p.MyTurnReady, 3000), "duel " + duel + ": my turn never came: " + p.Why());
            if (p.Duel.Outcome != null) break;
            p.Host.Step(2);
            Assert.True(SpaceShot(p), "duel " + duel + ": Space did not shoot on my turn: " + p.Why());
        }
        Assert.True(p.Host.StepUntil(() => p.Duel.Outcome != null && p.Engine.Find("ResultPanel") != null, 1800), "duel " + duel + " did not end");
        p.Host.Step(3);
        Assert.Equal(0, p.Duel.currentArrow);
        Assert.Equal("Rematch", p.Engine.Ui.Focus.Focused?.GameObject.Name);
    }

    public static TheoryData<string> Ways() => new() { "space tapped", "space held into the rematch", "space held across the turn", "enter then space as it closes" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Space_shoots_on_every_turn_of_three_rematches_against_the_Computer_whatever_the_keys_did_between(string way)
    {
        using var p = new Play();
        p.Host.Step();
        MultiplayerController.Instance(p.Engine).PlayComputer(seed: 7);
        for (int duel = 0; duel < 4; duel++)
        {
            Assert.True(p.Host.StepUntil(() => p.NewDuel, 900), "duel " + duel + " did not open");
            PlayOut(p, duel, holdAcrossTurns: way == "space held across the turn");
            switch (way)
            {
                case "space tapped":
                    p.Host.TapKey("space");
                    break;
                case "space held into the rematch":
                    p.Host.KeyDown("space");
                    p.Host.StepUntil(() => p.MyTurnReady, 1200);
                    p.Host.Step(10);
                    p.Host.KeyUp("space");
                    break;
                case "space held across the turn":
                    p.Host.KeyDown("space");
                    p.Host.Step(4);
                    p.Host.KeyUp("space");
                    break;
                default:
                    p.Host.TapKey("return");
                    // Space again and again as the panel closes, until the rematch has opened.
                    for (int i = 0; i < 40 && !p.NewDuel; i++) p.Host.TapKey("space");
                    break;
            }
            Assert.False(p.Paused, "duel " + duel + ": the keys paused the rematch: " + p.Why());
        }
    }

    /// <summary>
    /// Space went down in the rematch's first frame, before the bow had run once: the screen's focus
    /// took it and pressed the heads-up's first control, the pause button, so the rematch began paused.
    /// </summary>
    [Fact]
    public void Space_pressed_as_the_rematch_opens_is_the_bows_and_does_not_press_the_pause_button()
    {
        using var p = new Play();
        p.Host.Step();
        MultiplayerController.Instance(p.Engine).PlayComputer(seed: 3);
        Assert.True(p.Host.StepUntil(() => p.NewDuel, 900));
        PlayOut(p, 0);
        p.Host.TapKey("return");
        // Down on every other frame, up between, until the duel's scene is up: one press lands on its first frame.
        for (int i = 0; i < 200 && p.M.Scene != Stages.DuelScene; i++) p.Host.TapKey("space");
        Assert.Equal(Stages.DuelScene, p.M.Scene);
        p.Host.Step(2);
        Assert.False(p.Paused, "the rematch opened paused: " + p.Why());
        Assert.Equal(1f, p.Engine.Time.timeScale);
        PlayOut(p, 1);
    }
}
