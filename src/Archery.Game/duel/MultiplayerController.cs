using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Platforms;

namespace Archery.Game.Duel;

/// <summary>
/// Connects the player to a duel and stays the room's listener for the whole of it: signs in, asks
/// for an automatched room of two, tells the story of the set-up in "MPtext" and "MPtext3", opens the
/// duel scene once the room is connected, builds and sends the peer messages and applies the ones that
/// arrive. One per engine (<see cref="Instance"/>), kept in the engine's services so it outlives every
/// scene change.
/// </summary>
public sealed partial class MultiplayerController : IRealTimeRoomListener
{
    public const byte AimType = 0x52, HitType = 0x48, PictureType = 0x50, TurnType = 0x54;
    public const int AimLength = 10, HitLength = 18, TurnLength = 6;
    /// <summary>Longest picture address taken from a peer, in bytes.</summary>
    public const int MaxPictureAddressBytes = 2048;
    /// <summary>Room messages kept while the duel scene is still loading; the newest aim is kept apart.</summary>
    public const int MaxHeldMessages = 64;
    /// <summary>Dropped peer messages logged one by one in a room; the rest are only counted.</summary>
    public const int MaxDropLines = 20;

    public OpponentController? theOpponent;
    public MPgameUpdate? theGameUpdate;
    public int SceneLoad = Stages.DuelScene;
    // Rooms hold exactly two players: the duel has one avatar and one replayed arrow.
    public uint MinOpponents = 1;
    public uint MaxOpponents = 1;
    public uint GameVariant;
    public byte _protocolVersion = 1;
    public readonly List<byte> _updateMassage = new();
    public readonly List<string> _updateString = new();
    public string? myId;
    public UiText? msgText;
    public UiText? msgText2;
    public string? profileUrl;

    private readonly GameEngine _engine;
    private IRealTimeRoomClient _client;
    private readonly List<(bool Reliable, string Sender, byte[] Data)> _held = new();
    private (string Sender, byte[] Data)? _heldAim;
    private int _dropsLogged;
    private int _dropsTotal;
    // The last aim sent and received. Their lines are written into "MPtext3" and "MPtext" while those
    // widgets are shown (the duel's overlay keeps them hidden unless asked for), so an aim streamed every
    // frame makes no new text nobody sees.
    private float _sentX, _sentY;
    private bool _sentPending;
    private float _recvX;
    private string _recvSender = "";
    private bool _recvPending;

    private MultiplayerController(GameEngine engine)
    {
        _engine = engine;
        SceneLoad = Stages.DuelScene;
        _protocolVersion = 1;
        _client = Platform.Room(engine);
        _client.Initialize();
        // A game closed in the middle of a duel against the computer takes the computer's engine (and
        // its scratch folder) with it.
        engine.Disposing += StopComputer;
    }

    /// <summary>The controller of this engine, made on first use (which sets the room client up).</summary>
    public static MultiplayerController Instance(GameEngine engine)
    {
        var c = engine.GetService<MultiplayerController>();
        if (c != null) return c;
        c = new MultiplayerController(engine);
        engine.SetService(c);
        return c;
    }

    public GameEngine Engine => _engine;

    /// <summary>The room client in use: the engine's own, or a private one for a duel against the computer.</summary>
    public IRealTimeRoomClient Client => _client;

    /// <summary>Where the player is on the way to a duel, for the panels that show it.</summary>
    public DuelPhase Phase { get; private set; } = DuelPhase.Idle;

    /// <summary>Real time (engine seconds) at which the current search for an opponent began.</summary>
    public double SearchStartedAt { get; private set; }

    /// <summary>The opponent left the room during this duel, or the room itself was lost.</summary>
    public bool OpponentGone { get; private set; }

    /// <summary>How the duel was cut short, in the end panel's words (the opponent left, the server closed, the link went); null while it is not.</summary>
    public string? CutShortBy { get; private set; }

    /// <summary>Peer messages dropped as malformed or out of range in this room.</summary>
    public int DroppedMessages => _dropsTotal;

    // ---- starting a duel ------------------------------------------------------------------------

    public void SignInAndStartMPGame()
    {
        if (_client.IsSignedIn)
        {
            showMassage("We are already sign in " + myId);
            StartMatchMaking();
            return;
        }
        Phase = DuelPhase.SigningIn;
        _client.SignIn(ok =>
        {
            if (Phase != DuelPhase.SigningIn) return; // cancelled meanwhile
            if (ok)
            {
                showMassage("We are sign in " + _client.DisplayName);
                StartMatchMaking();
            }
            else
            {
                showMassage("We are not sign in");
                Phase = DuelPhase.Idle;
            }
        });
    }

    public void StartMatchMaking()
    {
        ResetRoomState();
        FriendGame = FriendGameKind.None;
        Phase = DuelPhase.Searching;
        SearchStartedAt = _engine.Time.realtimeSinceStartup;
        _client.CreateQuickGame(MinOpponents, MaxOpponents, GameVariant, this);
    }

    public void leaveMPgame()
    {
        SayGoodbye();
        StopComputer();
        Phase = DuelPhase.Idle;
        _held.Clear();
        _heldAim = null;
        _client.LeaveRoom();
    }

    public string? GetMyParticipantId() => _client.LocalParticipantId;

    public IReadOnlyList<RoomParticipant> GetAllPlayers() => _client.ConnectedParticipants;

    public RoomParticipant? OpponentId()
    {
        var me = GetMyParticipantId();
        foreach (var p in GetAllPlayers())
            if (p.ParticipantId != me) return p;
        return null;
    }

    public void showMassage(string msg)
    {
        msgText = Widget(msgText, "MPtext");
        if (msgText != null) msgText.text = msg;
    }

    public void showMassage2(string msg)
    {
        msgText2 = Widget(msgText2, "MPtext3");
        if (msgText2 != null) msgText2.text = msg;
    }

    /// <summary>Writes the last sent and received aim into their widgets, when shown (and now, when asked to by the overlay).</summary>
    public void ShowAimLines(bool evenHidden = false)
    {
        if (_sentPending)
        {
            msgText2 = Widget(msgText2, "MPtext3");
            if (msgText2 != null && (evenHidden || msgText2.IsActiveAndEnabled))
            {
                msgText2.text = "SendMyUpdate Hit Pos :" + Num(_sentX) + " Mydata : " + Num(_sentY);
                _sentPending = false;
            }
        }
        if (_recvPending)
        {
            msgText = Widget(msgText, "MPtext");
            if (msgText != null && (evenHidden || msgText.IsActiveAndEnabled))
            {
                msgText.text = "RTMreceived :" + _recvSender + " Rotate X : " + Num(_recvX);
                _recvPending = false;
            }
        }
    }

    private UiText? Widget(UiText? last, string name)
    {
        if (last != null && !last.GameObject.IsDestroyed) return last;
        return _engine.Ui.FindText(name);
    }

    private void ResetRoomState()
    {
        _held.Clear();
        _heldAim = null;
        _dropsLogged = 0;
        _dropsTotal = 0;
        OpponentGone = false;
        CutShortBy = null;
        ResetRematch();
    }

    // ---- room events ----------------------------------------------------------------------------

    public void OnRoomSetupProgress(float percent)
    {
        showMassage("We are " + Num(percent) + "% done with setup");
        showMassage2((_client.HasProfileImage ? "Have Image" : "Have no Image") + _client.ProfileImageUrl);
    }

    public void OnRoomConnected(bool success)
    {
        if (success)
        {
            showMassage("We are connected to the room! I would probably start our game now.");
            Phase = DuelPhase.InRoom;
            NoteOpponent();
            _engine.Scenes.LoadScene(SceneLoad);
        }
        else
        {
            showMassage("Uh-oh. Encountered some error connecting to the room.");
            Phase = DuelPhase.Failed;
        }
    }

    public void OnPeersConnected(string[] participantIds)
    {
        foreach (var id in participantIds) showMassage("Player " + id + " has joined.");
    }

    public void OnPeersDisconnected(string[] participantIds)
    {
        foreach (var id in participantIds) showMassage("Player " + id + " has left.");
        if (Phase != DuelPhase.InRoom) return;
        // With rooms of two, whoever leaves is the opponent: the duel cannot go on.
        CutShort(MPgamemanager.Left);
    }

    /// <summary>The room's server closed or the link to it went: the duel ends, saying which.</summary>
    public void OnRoomLost(bool serverClosed, string[] participantIds)
    {
        string why = serverClosed ? MPgamemanager.ServerClosed : MPgamemanager.ConnectionLost;
        showMassage(why + ".");
        _engine.Log.Write("duel: " + (serverClosed ? "the duel server closed the room" : "lost the connection to the duel server"));
        if (Phase != DuelPhase.InRoom) return;
        CutShort(why);
    }

    private void CutShort(string why)
    {
        if (OpponentGone) return; // the first reason stands
        OpponentGone = true;
        CutShortBy = why;
        RematchPeerGone(why);
        DuelState()?.OpponentLeft(why);
    }

    public void OnLeftRoom() { }

    public void OnParticipantLeft(RoomParticipant participant) { }

    // ---- sending --------------------------------------------------------------------------------

    /// <summary>The aim message: the x and y of the bow's rotation, sent unreliably (the newest wins).</summary>
    public void SendMyUpdate(float rotX, float rotY)
    {
        Begin(AimType);
        AddFloat(rotX);
        AddFloat(rotY);
        _client.SendMessageToAll(false, _updateMassage.ToArray());
        theGameUpdate = DuelState();
        _sentX = rotX;
        _sentY = rotY;
        _sentPending = true;
        ShowAimLines();
    }

    /// <summary>The hit message: where the shot will land; reliable, so the watcher always replays it.</summary>
    public void SendUpdateHitpos(Vector3 hitPos, float boolINT)
    {
        Begin(HitType);
        AddFloat(hitPos.X);
        AddFloat(hitPos.Y);
        AddFloat(hitPos.Z);
        AddFloat(boolINT);
        _client.SendMessageToAll(true, _updateMassage.ToArray());
    }

    /// <summary>The picture message with the player's picture address; nothing when there is none.</summary>
    public void SendMyUpdate2()
    {
        var address = _client.ProfileImageUrl;
        if (address == null) return;
        Begin(PictureType);
        foreach (var b in Encoding.UTF8.GetBytes(address)) _updateMassage.Add(b);
        _client.SendMessageToAll(true, _updateMassage.ToArray());
    }

    public void SendTurnUpdate(float turnSet)
    {
        Begin(TurnType);
        AddFloat(turnSet);
        _client.SendMessageToAll(true, _updateMassage.ToArray());
    }

    private void Begin(byte type)
    {
        _updateMassage.Clear();
        _updateMassage.Add(_protocolVersion);
        _updateMassage.Add(type);
    }

    private void AddFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, v);
        for (int i = 0; i < 4; i++) _updateMassage.Add(b[i]);
    }

    // ---- receiving ------------------------------------------------------------------------------

    public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data)
    {
        if (data == null || data.Length < 2) { Drop("shorter than 2 bytes", data?.Length ?? 0); return; }
        switch (data[1])
        {
            case HitType: ReceiveHit(isReliable, senderId, data); break;
            case PictureType: ReceivePicture(isReliable, senderId, data); break;
            case AimType: ReceiveAim(senderId, data); break;
            case TurnType: ReceiveTurn(isReliable, senderId, data); break;
            case RematchType: ReceiveRematch(data); break;
            default: break; // an unknown type does nothing: a newer peer may speak more
        }
    }

    private void ReceiveHit(bool reliable, string sender, byte[] data)
    {
        if (data.Length < HitLength) { Drop("hit message too short", data.Length); return; }
        var p = new Vector3(Float(data, 2), Float(data, 6), Float(data, 10));
        float permission = Float(data, 14);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !float.IsFinite(permission)) { Drop("hit point not a number", data.Length); return; }
        if (!DuelRange.Contains(p)) { Drop("hit point outside the range", data.Length); return; }
        var state = DuelState();
        theGameUpdate = state;
        if (state == null) { Hold(reliable, sender, data); return; }
        // A shot more than the duel gives would be replayed over the last one, or wait for ever and hold back the result.
        if (!state.TakeOpponentShot()) { Drop("hit message after the opponent's last arrow", data.Length); return; }
        state.HitVectorPos(p, permission);
    }

    private void ReceivePicture(bool reliable, string sender, byte[] data)
    {
        if (data.Length - 2 > MaxPictureAddressBytes) { Drop("picture address too long", data.Length); return; }
        var state = DuelState();
        theGameUpdate = state;
        if (state == null) { Hold(reliable, sender, data); return; }
        // The address is what follows the version and type bytes.
        state.url = Encoding.UTF8.GetString(data, 2, data.Length - 2);
    }

    private void ReceiveAim(string sender, byte[] data)
    {
        if (data.Length < AimLength) { Drop("aim message too short", data.Length); return; }
        float x = Float(data, 2), y = Float(data, 6);
        // Parts of a unit quaternion: finite and within ±1.
        if (!(x >= -1f && x <= 1f && y >= -1f && y <= 1f)) { Drop("aim not a rotation", data.Length); return; }
        _recvX = x;
        _recvSender = sender;
        _recvPending = true;
        ShowAimLines();
        var state = DuelState();
        theGameUpdate = state;
        if (state == null)
        {
            if (WaitingForDuel) _heldAim = (sender, data);
            return;
        }
        state.setArrowInfo(sender, x * 100f, y * 100f);
    }

    private void ReceiveTurn(bool reliable, string sender, byte[] data)
    {
        if (data.Length < TurnLength) { Drop("turn message too short", data.Length); return; }
        var state = DuelState();
        theGameUpdate = state;
        if (state == null) { Hold(reliable, sender, data); return; }
        state.turnSetOption(Float(data, 2));
    }

    /// <summary>A message for a duel whose scene is still loading waits for it (bounded).</summary>
    private void Hold(bool reliable, string sender, byte[] data)
    {
        if (!WaitingForDuel) return;
        if (_held.Count >= MaxHeldMessages) { Drop("too many messages before the duel opened", data.Length); return; }
        _held.Add((reliable, sender, data));
    }

    /// <summary>A room is being set up or is connected: its messages are for a duel about to open.</summary>
    private bool WaitingForDuel => Phase is DuelPhase.Searching or DuelPhase.InRoom;

    /// <summary>Called by the duel state once it is set up: what arrived while the scene loaded is applied now, in order.</summary>
    public void DuelStateReady(MPgameUpdate state)
    {
        theGameUpdate = state;
        if (_held.Count == 0 && _heldAim == null) return;
        var held = _held.ToArray();
        _held.Clear();
        foreach (var (reliable, sender, data) in held) OnRealTimeMessageReceived(reliable, sender, data);
        if (_heldAim is var (aimSender, aimData))
        {
            _heldAim = null;
            OnRealTimeMessageReceived(false, aimSender, aimData);
        }
    }

    private void Drop(string why, int length)
    {
        _dropsTotal++;
        if (_dropsLogged >= MaxDropLines) return;
        _dropsLogged++;
        _engine.Log.Write("duel: dropped a peer message (" + why + ", " + length + " bytes)" +
                          (_dropsLogged == MaxDropLines ? "; further dropped messages of this room are only counted" : ""));
    }

    /// <summary>The duel state of the open scene: the object tagged "PMmanager" with its <see cref="MPgameUpdate"/>.</summary>
    private MPgameUpdate? DuelState()
    {
        var last = theGameUpdate;
        if (last != null && last != _retired && !last.GameObject.IsDestroyed && last.GameObject.ActiveInHierarchy) return last;
        var found = _engine.FindWithTag(MPgameUpdate.DuelTag)?.GetComponent<MPgameUpdate>();
        return found == _retired ? null : found;
    }

    private static float Float(byte[] data, int offset) => BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(offset, 4));

    internal static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Where a player is on the way to a duel.</summary>
public enum DuelPhase { Idle, SigningIn, Searching, InRoom, Failed }
