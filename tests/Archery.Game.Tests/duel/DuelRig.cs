using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Duel;

/// <summary>One player of a test duel: a headless engine with its own data folder and an in-process room client on the rig's hub.</summary>
internal sealed class DuelSide : GameRig
{
    public readonly InProcessRoomClient Client;

    public DuelSide(InProcessRoomHub hub, string name, string? pictureUrl = null, Uri? pictureServer = null) : base("duel")
    {
        Client = new InProcessRoomClient(Engine, hub, name, pictureUrl, pictureServer);
        Engine.SetService<IRealTimeRoomClient>(Client);
        Engine.Scenes.Register(Stages.MenuScene, "Lobby", Lobby);
        Engine.Scenes.Register(Stages.DuelScene, "Duel", DuelScene.Build);
        GameScenes.LogSceneOpenings(Engine);
        Engine.Scenes.LoadNow(Stages.MenuScene);
        Host.Step();
    }

    private static void Lobby(GameEngine e)
    {
        var c = Kit.Canvas(e, "Lobby", 0).Transform;
        Kit.Text(e, "MPtext", c, UiAnchor.Centre, Vector2.Zero, new Vector2(600, 30), "", 18);
        Kit.Text(e, "MPtext3", c, UiAnchor.Centre, new Vector2(0, 40), new Vector2(600, 30), "", 18);
    }

    public MultiplayerController Controller => MultiplayerController.Instance(Engine);
    public bool InDuel => Engine.Scenes.Current.BuildIndex == Stages.DuelScene && Engine.Find(MPgameUpdate.ObjectName) != null;
    public MPgameUpdate State => Engine.Find(MPgameUpdate.ObjectName)!.GetComponent<MPgameUpdate>()!;
    public MPgamemanager Manager => Engine.Find("gameManager")!.GetComponent<MPgamemanager>()!;
    public raycastShoot Shooter => Engine.FindIncludingInactive("Main Camera")!.GetComponent<raycastShoot>()!;
    public archeryCont Bow => Engine.FindIncludingInactive("ArcheryWrap")!.GetComponent<archeryCont>()!;
    public GameObject Avatar => Engine.FindIncludingInactive("Opponent")!;
    public string Text(string name) => Engine.Ui.FindText(name)?.text ?? "<none>";
    public int Flying => Engine.FindGameObjectsWithTag("arrow").Count;

    /// <summary>The bow's angles that put the aim on the bullseye.</summary>
    public static readonly Vector2 Bullseye = AimModel.AnglesTo(DuelRange.Eye, DuelScene.Range().TargetCentre);

    /// <summary>Aimed since the last shot (else <see cref="DuelRig.Shoot"/> aims at the bullseye).</summary>
    public bool Aimed;

    /// <summary>Turns the bow to (pitch, yaw) degrees from the bullseye, as a finished drag would leave it.</summary>
    public void AimAt(float pitch, float yaw)
    {
        pitch += Bullseye.X;
        yaw += Bullseye.Y;
        Bow.wRotation = Bow.rotX = pitch;
        Bow.hRotation = Bow.rotY = yaw;
        Bow.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        Aimed = true;
    }
}

/// <summary>
/// Two real engines on one in-process hub, stepped frame by frame together, and every message the
/// hub carried. A joins first, so A is listed first and shoots first.
/// </summary>
internal sealed class DuelRig : IDisposable
{
    public static readonly Vector2 Field = HeadlessDuelPlayer.Field;

    public readonly InProcessRoomHub Hub = new();
    public readonly DuelSide A, B;
    public readonly List<RoomMessage> Sent = new();
    /// <summary>What becomes of each message; every message is carried at once unless a test says otherwise.</summary>
    public Func<RoomMessage, MessageFate> Rule = _ => MessageFate.Deliver;

    public DuelRig(bool connect = true, string? pictureUrl = null, Uri? pictureServer = null)
    {
        Hub.Route = m => { Sent.Add(m); return Rule(m); };
        A = new DuelSide(Hub, "Alice", pictureUrl, pictureServer);
        B = new DuelSide(Hub, "Bob", pictureUrl, pictureServer);
        if (connect) Connect();
    }

    public void Connect()
    {
        A.Controller.SignInAndStartMPGame();
        A.Host.Step();
        B.Controller.SignInAndStartMPGame();
        Assert.True(Until(() => A.InDuel && B.InDuel && A.State.Engine.Scenes.Current.IsLoaded, 120), "the duel did not open on both");
        Step(2);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) { A.Host.Step(); B.Host.Step(); }
    }

    public bool Until(Func<bool> condition, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps until the condition holds or <paramref name="seconds"/> of wall time pass (for work off the frame, like a download).</summary>
    public bool UntilReal(Func<bool> condition, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Messages of one type sent by a side.</summary>
    public int Count(DuelSide from, byte type) => Sent.Count(m => m.SenderId == from.Controller.GetMyParticipantId() && m.Data.Length > 1 && m.Data[1] == type);

    /// <summary>The shooter presses, holds and lets go (at the bullseye unless the test aimed); both engines run meanwhile.</summary>
    public void Shoot(DuelSide shooter, int holdFrames = 10)
    {
        if (!shooter.Aimed) shooter.AimAt(0, 0);
        shooter.Aimed = false;
        shooter.Host.Press(Field);
        Step(holdFrames);
        shooter.Host.Release();
        Step();
    }

    /// <summary>Steps until both devices agree it is <paramref name="next"/>'s turn and nothing flies.</summary>
    public bool UntilTurn(DuelSide next, int maxFrames = 1500)
    {
        var other = next == A ? B : A;
        return Until(() => next.State.turnSet == 1f && other.State.turnSet == 0f && next.Flying == 0 && other.Flying == 0 && next.Shooter.throwBool
                           && next.State.boolInt == 0f && other.State.boolInt == 0f, maxFrames);
    }

    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
    }
}
