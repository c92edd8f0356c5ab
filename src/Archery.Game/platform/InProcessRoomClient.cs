using Archery.Engine;

namespace Archery.Game.Platforms;

/// <summary>
/// A duel room inside this process, on an <see cref="InProcessRoomHub"/>: the room of tests and of
/// the duel against the computer. Signing in always succeeds. Every event and message waits in an
/// inbox that the engine's <see cref="PlatformDispatcher"/> empties on the frame's thread; reliable
/// messages and room events keep their order even when a test's rule holds some back, and an
/// unreliable message overtaken by a later one is dropped (the newest wins).
/// </summary>
public sealed class InProcessRoomClient : IRealTimeRoomClient
{
    private enum Kind : byte { Message, Progress, Connected, PeersConnected, PeersDisconnected, ParticipantLeft, LeftRoom, SignedIn }

    private struct Delivery
    {
        public double Due;
        public Kind Kind;
        public InProcessRoom? Room;
        public bool Reliable;
        public string? Sender;
        public byte[]? Data;
        public float Percent;
        public RoomParticipant? Who;
        public long Sequence;
    }

    private readonly InProcessRoomHub _hub;
    private readonly object _gate = new();
    private readonly List<Delivery> _inbox = new();
    private readonly List<Delivery> _due = new();
    private readonly Action<double> _tick;
    private IRealTimeRoomListener? _listener;
    private InProcessRoom? _room;
    private bool _queued;
    private bool _signedIn;
    private double _now;
    private double _lastOrderedDue;
    private long _sequence;
    // Unreliable messages are sequenced: one that a later one has overtaken is dropped, the newest wins.
    private readonly Dictionary<string, long> _newestUnreliable = new();
    private Action<bool>? _signInDone;

    /// <param name="engine">The engine whose frames hear this client's events.</param>
    /// <param name="displayName">The player's name as the other member sees it.</param>
    /// <param name="profileImageUrl">The address sent in the picture message; null sends none.</param>
    /// <param name="pictureServer">Where pictures of this room's members may be downloaded from; null for none.</param>
    /// <param name="signedIn">Starts signed in (a private room whose player is already known).</param>
    public InProcessRoomClient(GameEngine engine, InProcessRoomHub hub, string displayName = "Archer", string? profileImageUrl = null, Uri? pictureServer = null,
        bool signedIn = false)
    {
        _signedIn = signedIn;
        _hub = hub;
        DisplayName = displayName;
        ProfileImageUrl = profileImageUrl;
        PictureServer = pictureServer;
        _tick = Tick;
        Platform.Dispatcher(engine).AddTicker(_tick);
    }

    public InProcessRoomHub Hub => _hub;

    public void Initialize() { }

    public bool IsSignedIn => _signedIn;

    public void SignIn(Action<bool> completion)
    {
        lock (_gate)
        {
            _signInDone += completion;
            Add(new Delivery { Kind = Kind.SignedIn }, 0, ordered: true);
        }
    }

    public string? DisplayName { get; }
    public bool HasProfileImage => ProfileImageUrl != null;
    public string? ProfileImageUrl { get; }
    public Uri? PictureServer { get; }
    public string? FailureReason => null;

    /// <summary>True while this client waits in its hub's queue.</summary>
    public bool IsQueued { get { lock (_gate) return _queued; } }

    public void CreateQuickGame(uint minOpponents, uint maxOpponents, uint variant, IRealTimeRoomListener listener)
    {
        LeaveCurrent(tellListener: false);
        lock (_gate)
        {
            _listener = listener;
            _queued = true;
            Add(new Delivery { Kind = Kind.Progress, Percent = 20 }, 0, ordered: true);
        }
        _hub.Enqueue(this);
    }

    public void SendMessageToAll(bool reliable, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _room?.Send(this, reliable, data);
    }

    public string? LocalParticipantId => _room?.IdOf(this);

    public IReadOnlyList<RoomParticipant> ConnectedParticipants => _room?.Connected ?? Array.Empty<RoomParticipant>();

    public void LeaveRoom() => LeaveCurrent(tellListener: true);

    private void LeaveCurrent(bool tellListener)
    {
        InProcessRoom? room;
        bool wasSomewhere;
        lock (_gate)
        {
            room = _room;
            wasSomewhere = room != null || _queued;
            _room = null;
            _queued = false;
            // What was on its way from the old room or queue is no longer for this player.
            _inbox.RemoveAll(d => d.Kind != Kind.SignedIn);
            if (tellListener && wasSomewhere) Add(new Delivery { Kind = Kind.LeftRoom }, 0, ordered: true);
        }
        _hub.Dequeue(this);
        room?.Leave(this);
    }

    // ---- the hub's side -------------------------------------------------------------------------

    internal void Joined(InProcessRoom room)
    {
        lock (_gate)
        {
            if (!_queued) { room.Leave(this); return; }
            _queued = false;
            _room = room;
            Add(new Delivery { Kind = Kind.Progress, Percent = 100, Room = room }, 0, ordered: true);
            Add(new Delivery { Kind = Kind.PeersConnected, Room = room }, 0, ordered: true);
            Add(new Delivery { Kind = Kind.Connected, Room = room }, 0, ordered: true);
        }
    }

    internal void DeliverMessage(InProcessRoom room, bool reliable, string sender, byte[] data, double delaySeconds)
    {
        lock (_gate)
            Add(new Delivery { Kind = Kind.Message, Room = room, Reliable = reliable, Sender = sender, Data = data }, delaySeconds, ordered: reliable);
    }

    internal void PeerLeft(InProcessRoom room, RoomParticipant who)
    {
        lock (_gate)
        {
            Add(new Delivery { Kind = Kind.PeersDisconnected, Room = room, Who = who }, 0, ordered: true);
            Add(new Delivery { Kind = Kind.ParticipantLeft, Room = room, Who = who }, 0, ordered: true);
        }
    }

    /// <summary>Queues a delivery; an ordered one never overtakes the ordered one before it.</summary>
    private void Add(Delivery d, double delaySeconds, bool ordered)
    {
        double due = _now + (double.IsFinite(delaySeconds) && delaySeconds > 0 ? delaySeconds : 0);
        if (ordered)
        {
            if (due < _lastOrderedDue) due = _lastOrderedDue;
            _lastOrderedDue = due;
        }
        d.Due = due;
        d.Sequence = ++_sequence;
        _inbox.Add(d);
    }

    // ---- the frame's side -----------------------------------------------------------------------

    private void Tick(double now)
    {
        lock (_gate)
        {
            if (now > _now) _now = now;
            if (_inbox.Count == 0) return;
            _due.Clear();
            for (int i = 0; i < _inbox.Count; i++)
            {
                if (_inbox[i].Due > _now) continue;
                _due.Add(_inbox[i]);
                _inbox.RemoveAt(i--);
            }
        }
        for (int i = 0; i < _due.Count; i++) Hand(_due[i]);
        _due.Clear();
    }

    private void Hand(in Delivery d)
    {
        if (d.Kind == Kind.SignedIn)
        {
            _signedIn = true;
            Action<bool>? done;
            lock (_gate) { done = _signInDone; _signInDone = null; }
            done?.Invoke(true);
            return;
        }
        var listener = _listener;
        if (listener == null) return;
        // Anything from a room this player has since left is stale.
        if (d.Room != null && d.Room != _room) return;
        switch (d.Kind)
        {
            case Kind.Message:
                if (!d.Reliable)
                {
                    if (_newestUnreliable.TryGetValue(d.Sender!, out long newest) && newest > d.Sequence) return;
                    _newestUnreliable[d.Sender!] = d.Sequence;
                }
                listener.OnRealTimeMessageReceived(d.Reliable, d.Sender!, d.Data!);
                break;
            case Kind.Progress: listener.OnRoomSetupProgress(d.Percent); break;
            case Kind.Connected: listener.OnRoomConnected(true); break;
            case Kind.PeersConnected:
                var others = new List<string>();
                foreach (var p in d.Room!.Connected) if (p.ParticipantId != d.Room.IdOf(this)) others.Add(p.ParticipantId);
                listener.OnPeersConnected(others.ToArray());
                break;
            case Kind.PeersDisconnected: listener.OnPeersDisconnected(new[] { d.Who!.ParticipantId }); break;
            case Kind.ParticipantLeft: listener.OnParticipantLeft(d.Who!); break;
            case Kind.LeftRoom: listener.OnLeftRoom(); break;
        }
    }
}
