using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Duel;
using Archery.Game.Platforms;
using Archery.Game.Play;
using Archery.Game.Shooting;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>
/// A whole duel player without a window: an engine of its own on a <see cref="HeadlessHost"/>, the
/// real duel scene, and an archer that plays it through the same input a person uses (press, drag to
/// aim, let go), aiming at the bullseye with a seeded error. It is the computer opponent, and it lets
/// tests and benchmarks play duels over any room.
/// <para>Use: <c>var p = new HeadlessDuelPlayer(engine => new MyRoomClient(engine, ...), seed: 7);</c>
/// then <see cref="Start"/> (signs in and asks for a room), and <see cref="Step()"/> once per frame
/// until <see cref="Finished"/>. <see cref="MyTotal"/> and <see cref="OpponentTotal"/> are the totals
/// as this engine shows them; <see cref="Outcome"/> is the result panel's title ("You win", "You lose",
/// "Draw" or "Your opponent left"). The room client is made with the player's engine, so its events
/// reach that engine's frames. Dispose it when done (leaves the room).</para>
/// </summary>
public sealed class HeadlessDuelPlayer : IComputerOpponent
{
    /// <summary>Where the archer presses: the middle of the view, away from every control.</summary>
    public static readonly Vector2 Field = new(640, 430);

    private readonly Random _rng;
    private readonly float _aimError;
    private bool _holding;
    private double _holdStart;
    private double _readySince = -1;
    private float _thinkTime;
    private Vector2 _aimAngles;
    private bool _disposed;
    private int _tapFrames;
    private bool _tappedThisShot;
    private Vector2 _tapDrag;

    /// <param name="makeClient">Makes the room client for the player's engine.</param>
    /// <param name="seed">Seeds the aiming error and the engine.</param>
    /// <param name="aimErrorDegrees">Spread of the aim around the bullseye (one standard deviation, degrees).</param>
    /// <param name="frameTime">Seconds of one frame (<see cref="Step()"/>).</param>
    /// <param name="displayName">Unused by the room clients that name the player themselves.</param>
    public HeadlessDuelPlayer(Func<GameEngine, IRealTimeRoomClient> makeClient, int seed = 1, float aimErrorDegrees = 0.5f, float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(new EngineOptions { Seed = seed }, frameTime);
        _rng = new Random(seed);
        _aimError = MathF.Max(0, aimErrorDegrees);
        var client = makeClient(Host.Engine);
        Host.Engine.SetService(client);
        Host.Engine.Scenes.Register(Stages.MenuScene, "Lobby", LobbyScene);
        Host.Engine.Scenes.Register(Stages.DuelScene, "Duel", DuelScene.Build);
        GameScenes.LogSceneOpenings(Host.Engine);
        GameScenes.OfferComputer(Host.Engine);
        Host.Engine.Scenes.LoadNow(Stages.MenuScene);
        Controller = MultiplayerController.Instance(Host.Engine);
        // A program that ends mid-duel still removes this engine's scratch folder.
        _onExit = (_, _) => Dispose();
        AppDomain.CurrentDomain.ProcessExit += _onExit;
    }

    private readonly EventHandler _onExit;

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public MultiplayerController Controller { get; }

    /// <summary>
    /// While its own arrow flies the archer taps once more with the bow turned (a restless player):
    /// the tap may re-aim nothing, so the shot still lands where it was loosed on both screens.
    /// </summary>
    public bool TapsInFlight { get; set; }

    /// <summary>Taps made while an own arrow flew (<see cref="TapsInFlight"/>).</summary>
    public int TapsMade { get; private set; }

    /// <summary>Shots this player has loosed.</summary>
    public int ShotsTaken { get; private set; }

    /// <summary>The duel scene is open.</summary>
    public bool InDuel => Engine.Scenes.Current.BuildIndex == Stages.DuelScene && Manager != null;

    public MPgamemanager? Manager => Engine.Find("gameManager")?.GetComponent<MPgamemanager>();
    public MPgameUpdate? State => Engine.Find(MPgameUpdate.ObjectName)?.GetComponent<MPgameUpdate>();

    /// <summary>The result panel's title once the duel has ended, else null.</summary>
    public string? Outcome => InDuel ? Manager!.Outcome : null;

    public bool Finished => Outcome != null;

    /// <summary>This player's total as its own engine shows it (−1 before the duel opens).</summary>
    public int MyTotal => InDuel ? Manager!.currentScore : -1;

    /// <summary>The opponent's total as this engine scored the replays (−1 before the duel opens).</summary>
    public int OpponentTotal => InDuel ? Manager!.currentScoreOpp : -1;

    /// <summary>
    /// Plays signed in to the online services at <paramref name="services"/> under <paramref name="name"/>
    /// (the account is made on the first sign-in); <see cref="SignedIn"/> says how it went, in a later frame.
    /// </summary>
    public void UseServices(Uri services, string name)
    {
        Platform.Profile(Engine).TrySetName(name, out _);
        OnlineServices.Use(Engine, services);
        Platform.GameServices(Engine).Authenticate(ok => SignedIn = ok);
    }

    /// <summary>The services' answer to <see cref="UseServices"/>, null until it came.</summary>
    public bool? SignedIn { get; private set; }

    /// <summary>Signs in and joins the queue for a room.</summary>
    public void Start() => Controller.SignInAndStartMPGame();

    /// <summary>One frame of the host's frame time: the archer looks, acts, and the engine runs.</summary>
    public void Step()
    {
        if (_disposed) return;
        Play();
        Host.Step();
    }

    /// <summary>One frame of <paramref name="seconds"/> (a host that steps this player from its own frame).</summary>
    public void Step(float seconds)
    {
        Host.FrameTime = Math.Clamp(seconds, 0f, 0.1f);
        Step();
    }

    private void Play()
    {
        var state = State;
        var manager = Manager;
        var shooter = Engine.Find("Main Camera")?.GetComponent<raycastShoot>();
        var bow = Engine.Find("ArcheryWrap")?.GetComponent<archeryCont>();
        double now = Engine.Time.realtimeSinceStartup;
        bool myMove = state != null && manager != null && shooter != null && bow != null && state.turnSet == 1f && manager.Outcome == null
                      && Engine.Time.timeScale > 0 && !shooter.IsGameOver;
        if (!myMove)
        {
            if (_holding || _tapFrames > 0) { Host.Release(); _holding = false; _tapFrames = 0; }
            _readySince = -1;
            return;
        }

        if (TapsInFlight && !_holding && !shooter!.throwBool)
        {
            // Press, drag the bow well off the aim for a quarter of a second, let go.
            if (_tapFrames > 0)
            {
                if (++_tapFrames >= 16) { Host.Release(); _tapFrames = 0; TapsMade++; }
                else Host.Move(Field + _tapDrag);
                return;
            }
            if (!_tappedThisShot && Engine.FindWithTag("arrow") != null)
            {
                _tappedThisShot = true;
                _tapDrag = new Vector2((float)(_rng.NextDouble() - 0.5) * 500f, (float)(_rng.NextDouble() - 0.5) * 300f);
                Host.Press(Field);
                _tapFrames = 1;
                return;
            }
        }
        if (shooter!.throwBool) _tappedThisShot = false;

        if (!_holding)
        {
            bool ready = shooter!.throwBool && Engine.FindWithTag("arrow") == null && manager!.currentArrow > 0;
            if (!ready) { _readySince = -1; return; }
            if (_readySince < 0)
            {
                _readySince = now;
                _thinkTime = 0.6f + (float)_rng.NextDouble() * 0.8f;
                _aimAngles = AimFor(Engine);
                return;
            }
            if (now - _readySince < _thinkTime) return;
            Host.Press(Field);
            _holding = true;
            _holdStart = now;
            return;
        }

        // Drag toward the chosen angles; let go when there, or before the hold bar runs out.
        var error = _aimAngles - new Vector2(bow!.wRotation, bow.hRotation);
        double held = now - _holdStart;
        float maxHold = MathF.Max(0.5f, shooter!.MaxHangtime * 0.5f - 0.4f);
        if ((MathF.Abs(error.X) < 0.04f && MathF.Abs(error.Y) < 0.04f && held > 0.35) || held > maxHold)
        {
            Host.Release();
            _holding = false;
            _readySince = -1;
            ShotsTaken++;
            return;
        }
        // The bow follows the drag's target angles (rotX, rotY) slowly; push them ahead of the aim.
        var lead = new Vector2(bow.wRotation, bow.hRotation) + error * 6f;
        var push = lead - new Vector2(bow.rotX, bow.rotY);
        // Dragging down the screen raises rotX, dragging right raises rotY (see the bow's turn step).
        var offset = new Vector2(push.Y, push.X) * 40f;
        offset = Vector2.Clamp(offset, new Vector2(-300), new Vector2(300));
        Host.Move(Field + offset);
    }

    /// <summary>The bow angles (pitch, yaw) that look at the bullseye, plus this shot's error.</summary>
    private Vector2 AimFor(GameEngine e)
    {
        var target = e.Find("Target")?.Transform.Position ?? DuelScene.Range().TargetCentre;
        var exact = AimModel.AnglesTo(DuelRange.Eye, target);
        return new Vector2(exact.X + Gauss() * _aimError, exact.Y + Gauss() * _aimError);
    }

    private float Gauss()
    {
        double u1 = 1.0 - _rng.NextDouble(), u2 = _rng.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }

    /// <summary>An empty room to wait in until the duel opens (the text widgets the connection writes to).</summary>
    private static void LobbyScene(GameEngine e)
    {
        var canvas = Kit.Canvas(e, "Lobby", 0).Transform;
        Kit.Text(e, "MPtext", canvas, UiAnchor.Centre, Vector2.Zero, new Vector2(600, 30), "", 18);
        Kit.Text(e, "MPtext3", canvas, UiAnchor.Centre, new Vector2(0, 40), new Vector2(600, 30), "", 18);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= _onExit;
        Controller.leaveMPgame();
        Host.Dispose();
    }
}
