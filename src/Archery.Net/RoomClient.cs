using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Archery.Net;

/// <summary>A member of a room as the client sees it.</summary>
public sealed record RoomMember(string Id, string Name)
{
    /// <summary>The id the member's badge is drawn from: the same in every duel (the participant id for an older server).</summary>
    public string BadgeId { get; init; } = Id;

    /// <summary>The member's duel rating, or null when unrated.</summary>
    public int? Rating { get; init; }
}

/// <summary>What a player asks the duel server for.</summary>
public sealed record RoomAsk(string Name, byte FewestOpponents = 1, byte MostOpponents = 1, uint Variant = 0)
{
    /// <summary>The player's lasting id for their badge (empty: the server's id for the connection).</summary>
    public string BadgeId { get; init; } = "";

    /// <summary>The services' sign-in token (empty: a guest). Sent only to the server, which checks it.</summary>
    public string Token { get; init; } = "";

    public MatchMode Mode { get; init; }

    /// <summary>The friend's code to join (<see cref="MatchMode.JoinCode"/>).</summary>
    public string Code { get; init; } = "";
}

/// <summary>
/// What a <see cref="RoomClient"/> tells its owner. Calls come from the client's network threads,
/// one at a time and in the order things happened; a game hands them to its frame thread.
/// </summary>
public interface IRoomEvents
{
    void Progress(int percent, string status);

    /// <summary>The room is ready (the members are known), or could not be set up and why, in words for the player.</summary>
    void Connected(bool success, string? failure);

    void PeersConnected(string[] ids);

    void PeersDisconnected(string[] ids);

    /// <summary>
    /// The room ended for everyone in it: the server said it is shutting down (<paramref name="serverClosed"/>),
    /// or the connection to the room's server was lost. <paramref name="ids"/> are the members it took away.
    /// An owner that does not tell these apart hears the members leave.
    /// </summary>
    void RoomLost(bool serverClosed, string[] ids)
    {
        if (ids.Length > 0) PeersDisconnected(ids);
    }

    /// <summary>The local player has left (after <see cref="RoomClient.Leave"/>).</summary>
    void Left();

    void Message(bool reliable, string senderId, byte[] data);

    /// <summary>The friend's code asked for is open; the friend has <paramref name="seconds"/> to enter it.</summary>
    void CodeOpened(string code, int seconds) { }
}

/// <summary>
/// The game's side of the duel server: connects, queues for a room, takes its seat (on the same
/// connection or on the node hosting the room), then sends and hears game messages. One room at a
/// time; <see cref="Leave"/> ends it and the connection, and a new <see cref="FindRoom"/> starts afresh.
/// </summary>
public sealed class RoomClient : IDisposable
{
    private readonly IRoomEvents _events;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private NetManager? _net;
    private NetPeer? _lobby, _roomPeer;
    private ITimer? _deadline;
    private readonly TimeProvider _time;
    private State _state = State.Idle;
    private string _host = "";
    /// <summary>The host of the node the room lives on, when that is not the one this client queued on.</summary>
    private string _roomHost = "";
    private int _port;
    private RoomMember[] _members = [];
    private bool[] _gone = [];
    private int _seat;
    private int _generation;
    private RoomAsk _ask = new("");
    private byte[]? _pendingSeat;

    private enum State { Idle, Connecting, Queued, Seating, InRoom, Over }

    /// <summary>How long the server has to answer each step of the set-up.</summary>
    public TimeSpan AnswerTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Milliseconds between the connection's own ticks (acknowledgements, resends, pings); every send
    /// also wakes it at once. Many clients in one process (a load test) run with a longer tick.
    /// </summary>
    public int UpdateTimeMs { get; init; } = 1;

    /// <summary>Silence after which the server (or the room's host) counts as gone.</summary>
    public int DisconnectTimeoutMs { get; init; } = 1500;

    /// <param name="time">The clock of the set-up's deadlines (tests give a fake one); the real one by default.</param>
    public RoomClient(IRoomEvents events, Action<string>? log = null, TimeProvider? time = null)
    {
        _events = events;
        _time = time ?? TimeProvider.System;
        _log = log ?? (_ => { });
        QuietNetLog.Install();
    }

    /// <summary>The id the server gave this connection (the participant id in its rooms), or null before it answered.</summary>
    public string? PlayerId { get; private set; }

    /// <summary>The server's picture address base, as it announced it (null when it has none).</summary>
    public string? PictureBase { get; private set; }

    public bool InRoom { get { lock (_gate) return _state == State.InRoom; } }

    /// <summary>What the server's welcome said it understands (<see cref="Wire.FeatureIdentity"/> and the rest).</summary>
    public byte Features { get; private set; }

    /// <summary>The room the server matched this client into (empty before the match).</summary>
    public Guid RoomId { get; private set; }

    /// <summary>The friend's code the server opened for this client, while it waits for the friend.</summary>
    public string? FriendCode { get; private set; }

    /// <summary>The room's members in seat order (the same on both sides), the local one included.</summary>
    public IReadOnlyList<RoomMember> Members
    {
        get
        {
            lock (_gate)
            {
                var list = new List<RoomMember>(_members.Length);
                for (int i = 0; i < _members.Length; i++) if (!_gone[i]) list.Add(_members[i]);
                return list;
            }
        }
    }

    /// <summary>
    /// Connects to the server at <paramref name="host"/>:<paramref name="port"/> and asks for a room;
    /// the outcome comes as <see cref="IRoomEvents.Connected"/>. Any earlier room is left first.
    /// </summary>
    public void FindRoom(string host, int port, string displayName, byte fewestOpponents, byte mostOpponents, uint variant) =>
        FindRoom(host, port, new RoomAsk(displayName, fewestOpponents, mostOpponents, variant));

    /// <summary>As <see cref="FindRoom(string,int,string,byte,byte,uint)"/>, with the player's badge, sign-in and friend's code.</summary>
    public void FindRoom(string host, int port, RoomAsk ask)
    {
        int gen;
        lock (_gate)
        {
            Reset();
            gen = ++_generation;
            _host = host;
            _port = port;
            _ask = ask;
            _state = State.Connecting;
            _net = MakeNet();
            // The look-up of a name counts too; the request's own deadline starts again as it leaves.
            ArmDeadline(gen, NoAnswer());
        }
        // An address is asked at once; a name is looked up off the caller's thread first.
        if (IPAddress.TryParse(host, out var ip))
        {
            Ask(gen, [ip]);
            return;
        }
        ThreadPool.QueueUserWorkItem(_ =>
        {
            lock (_gate) if (gen != _generation) return;
            IPAddress[] addresses;
            try { addresses = Dns.GetHostAddresses(host); }
            catch (Exception e)
            {
                Fail(gen, Unreachable(host, port, e));
                return;
            }
            Ask(gen, addresses);
        });
    }

    /// <summary>
    /// Sends the connection request. The answer's deadline starts as the request leaves, so time this
    /// program spent getting to it (a name look-up, a busy machine) is not counted against the server;
    /// and the connection is known as the lobby before its welcome can arrive.
    /// </summary>
    private void Ask(int gen, IPAddress[] addresses)
    {
        NetManager net;
        string? failure = null;
        lock (_gate)
        {
            if (gen != _generation || _net is not { } n) return;
            net = n;
            try
            {
                var v4 = Array.Find(addresses, a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                         ?? throw new InvalidOperationException("no IPv4 address");
                ArmDeadline(gen, NoAnswer());
                _lobby = net.Connect(new IPEndPoint(v4, _port), Wire.ConnectionKey());
            }
            catch (Exception e)
            {
                failure = Unreachable(_host, _port, e);
            }
        }
        if (failure != null) { Fail(gen, failure); return; }
        net.TriggerUpdate();
    }

    /// <summary>Logs why the server cannot be reached, and gives the player's sentence for it.</summary>
    private string Unreachable(string host, int port, Exception e)
    {
        _log("room: cannot reach " + host + ":" + port + ": " + e.Message);
        return "The duel server " + host + ":" + port + " cannot be reached.";
    }

    private string NoAnswer() => "The duel server at " + _host + ":" + _port + " did not answer within " + AnswerTimeout.TotalSeconds.ToString("0") + " seconds.";

    /// <summary>Sends a game message to the other members; false when not in a room or the message is over the size cap.</summary>
    public bool Send(bool reliable, ReadOnlySpan<byte> data)
    {
        if (data.Length > Wire.MaxGamePayload) return false;
        NetPeer? peer;
        NetManager? net;
        lock (_gate)
        {
            if (_state != State.InRoom) return false;
            peer = _roomPeer ?? _lobby;
            net = _net;
        }
        if (peer == null || net == null) return false;
        Span<byte> packet = stackalloc byte[data.Length + 1];
        packet[0] = Wire.Game;
        data.CopyTo(packet[1..]);
        var method = reliable || packet.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)
            ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        peer.Send(packet, method);
        net.TriggerUpdate();
        return true;
    }

    /// <summary>Leaves the queue or the room and closes the connection; <see cref="IRoomEvents.Left"/> follows.</summary>
    public void Leave()
    {
        bool had;
        lock (_gate)
        {
            had = _state != State.Idle;
            if (_lobby is { ConnectionState: ConnectionState.Connected } lobby)
            {
                lobby.Send([Wire.Leave], DeliveryMethod.ReliableOrdered);
                _net?.TriggerUpdate();
            }
            Reset();
            _generation++;
        }
        if (had) _events.Left();
    }

    /// <summary>Drops off the network without a goodbye, as a crashed or unplugged game would (for tests).</summary>
    internal void Vanish()
    {
        NetManager? net;
        lock (_gate) { net = _net; _net = null; _generation++; _state = State.Idle; }
        net?.Stop(false);
    }

    public void Dispose()
    {
        lock (_gate) { Reset(); _generation++; }
    }

    /// <summary>Closes the connections (their goodbyes go out first); the caller holds the lock.</summary>
    private void Reset()
    {
        _deadline?.Dispose();
        _deadline = null;
        var net = _net;
        var peers = new[] { _lobby, _roomPeer };
        _net = null;
        _lobby = _roomPeer = null;
        _members = [];
        _gone = [];
        _state = State.Idle;
        PlayerId = null;
        PictureBase = null;
        Features = 0;
        RoomId = Guid.Empty;
        FriendCode = null;
        if (net != null)
            ThreadPool.QueueUserWorkItem(_ =>
            {
                // What was sent last (a goodbye to the room, the leave) goes out before the connection closes.
                var flush = System.Diagnostics.Stopwatch.StartNew();
                while (flush.ElapsedMilliseconds < 300 && Array.Exists(peers, p => p is { ConnectionState: ConnectionState.Connected } && p.GetPacketsCountInReliableQueue(0, true) > 0))
                {
                    net.TriggerUpdate();
                    Thread.Sleep(5);
                }
                net.DisconnectAll();
                net.TriggerUpdate();
                Thread.Sleep(30);
                net.Stop();
            });
    }

    private NetManager MakeNet()
    {
        var listener = new EventBasedNetListener();
        var net = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            MaxFragmentsCount = 2,
            UpdateTime = UpdateTimeMs,
            PingInterval = 250,
            DisconnectTimeout = DisconnectTimeoutMs,
            ChannelsCount = 1,
        };
        int gen = _generation;
        listener.PeerConnectedEvent += p => OnConnected(gen, p);
        listener.PeerDisconnectedEvent += (p, info) => OnDisconnected(gen, p, info);
        listener.NetworkReceiveEvent += (p, reader, ch, method) => OnReceive(gen, p, reader.PeekRemainingBytesSpan(), method);
        listener.ConnectionRequestEvent += r => r.Reject();
        net.Start(IPAddress.Any, IPAddress.IPv6Any, 0);
        return net;
    }

    private void ArmDeadline(int gen, string failure)
    {
        _deadline?.Dispose();
        // A timer's call can already be on its way as the step it guards completes (on a busy
        // machine it waits in line for a thread): it counts only while it is still the step's deadline.
        ITimer? timer = null;
        timer = _deadline = _time.CreateTimer(_ => Fail(gen, failure, timer), null, AnswerTimeout, Timeout.InfiniteTimeSpan);
    }

    private void OnConnected(int gen, NetPeer peer)
    {
        byte[]? packet = null;
        lock (_gate)
        {
            if (gen != _generation) return;
            // The lobby's queue request waits for the welcome, which says how much of it the server reads.
            if (peer == _roomPeer && _state == State.Seating && _pendingSeat != null)
            {
                packet = _pendingSeat;
            }
        }
        if (packet == null) return;
        peer.Send(packet, DeliveryMethod.ReliableOrdered);
        _net?.TriggerUpdate();
    }

    /// <summary>The queue request: the longer form only to a server that said it reads it.</summary>
    private byte[] QueuePacket(byte features)
    {
        var buf = new byte[8 + 4 * (1 + Wire.MaxText) + 1];
        var w = new WireWriter(buf);
        w.Byte(Wire.Queue);
        w.Byte(_ask.FewestOpponents);
        w.Byte(_ask.MostOpponents);
        w.U32(_ask.Variant);
        w.Text(_ask.Name);
        if ((features & Wire.FeatureIdentity) != 0)
        {
            w.Text(_ask.BadgeId);
            w.Text((features & Wire.FeatureRatings) != 0 ? _ask.Token : "");
            w.Byte((byte)_ask.Mode);
            w.Text(_ask.Code);
        }
        return w.Written.ToArray();
    }

    private void OnDisconnected(int gen, NetPeer peer, DisconnectInfo info)
    {
        string[]? gone = null;
        string? failure = null;
        lock (_gate)
        {
            if (gen != _generation) return;
            bool roomLink = peer == (_roomPeer ?? _lobby);
            if (_state == State.InRoom && roomLink)
            {
                gone = Others();
                Array.Fill(_gone, true);
                _state = State.Over;
            }
            else if (_state is State.Connecting or State.Queued or State.Seating && (peer == _lobby || peer == _roomPeer))
            {
                failure = info.Reason switch
                {
                    DisconnectReason.ConnectionRejected => Wire.ReasonText(RejectReason(info)),
                    // The connection's own attempts end about when the answer deadline does: one sentence for both.
                    DisconnectReason.ConnectionFailed => NoAnswer(),
                    _ => "The connection to the duel server was lost.",
                };
            }
        }
        if (gone != null)
        {
            _log("room: the room's server connection closed (" + info.Reason + ")");
            _events.RoomLost(false, gone);
        }
        if (failure != null) Fail(gen, failure);
    }

    /// <summary>
    /// The picture base a server announced: an http(s) address as it stands, or ":PORT/" for "the
    /// host this client reached the server by, on that HTTP port" (a server rarely knows its public name).
    /// </summary>
    internal static string? PictureBaseFrom(string announced, string host)
    {
        if (announced.StartsWith(':'))
        {
            string h = host.Contains(':') ? "[" + host + "]" : host;
            announced = "http://" + h + announced;
        }
        return Uri.TryCreate(announced, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri.ToString() : null;
    }

    private static byte RejectReason(DisconnectInfo info)
    {
        var data = info.AdditionalData;
        return data != null && data.AvailableBytes >= 1 ? data.PeekByte() : (byte)0;
    }

    private string[] Others()
    {
        var others = new List<string>();
        for (int i = 0; i < _members.Length; i++) if (i != _seat && !_gone[i]) others.Add(_members[i].Id);
        return [.. others];
    }

    /// <param name="deadline">The deadline that calls, when one does (it fails the set-up only while it is still the current one).</param>
    private void Fail(int gen, string failure, ITimer? deadline = null)
    {
        lock (_gate)
        {
            if (gen != _generation || _state is State.InRoom or State.Over or State.Idle) return;
            if (deadline != null && !ReferenceEquals(deadline, _deadline)) return;
            _log("room: set-up failed: " + failure);
            Reset();
            _generation++;
        }
        _events.Connected(false, failure);
    }

    private void OnReceive(int gen, NetPeer peer, ReadOnlySpan<byte> packet, DeliveryMethod method)
    {
        if (packet.Length == 0) return;
        byte op = packet[0];
        if (op == Wire.Relayed)
        {
            string? sender = null;
            lock (_gate)
            {
                if (gen != _generation || _state != State.InRoom || packet.Length < 2) return;
                int seat = packet[1];
                if (seat < _members.Length && seat != _seat && !_gone[seat]) sender = _members[seat].Id;
            }
            if (sender == null) return;
            _events.Message(method != DeliveryMethod.Unreliable, sender, packet[2..].ToArray());
            return;
        }
        var r = new WireReader(packet[1..]);
        switch (op)
        {
            case Wire.Welcome when r.Text(out var id) && r.Text(out var pictures):
            {
                byte features = r.Byte(out byte f) ? f : (byte)0;
                byte[]? queue = null;
                string? unsupported = null;
                lock (_gate)
                {
                    if (gen != _generation) return;
                    if (peer != _lobby)
                    {
                        // The room's node welcomes the link too. Every node draws every player's
                        // picture, and the room's members are held to the room's picture server:
                        // the pictures of a room come from the node it lives on.
                        if (peer == _roomPeer && PictureBaseFrom(pictures, _roomHost) is { } roomPictures) PictureBase = roomPictures;
                        return;
                    }
                    PlayerId = id;
                    PictureBase = PictureBaseFrom(pictures, _host);
                    Features = features;
                    if (_state == State.Connecting)
                    {
                        if (_ask.Mode != MatchMode.Automatch && (features & Wire.FeatureFriendCodes) == 0) unsupported = Wire.ReasonText(Wire.ReasonNoCodes);
                        else queue = QueuePacket(features);
                    }
                }
                _events.Progress(10, "Connected to the duel server");
                if (unsupported != null) { Fail(gen, unsupported); return; }
                if (queue != null)
                {
                    peer.Send(queue, DeliveryMethod.ReliableOrdered);
                    _net?.TriggerUpdate();
                }
                return;
            }
            case Wire.FriendCode when r.Text(out var code) && r.U16(out ushort seconds):
                lock (_gate)
                {
                    if (!EnterQueue(gen)) return;
                    FriendCode = code;
                }
                _events.CodeOpened(code, seconds);
                return;
            case Wire.Progress when r.Byte(out byte percent) && r.Text(out var status):
                lock (_gate)
                {
                    if (!EnterQueue(gen)) return;
                }
                _events.Progress(Math.Min((int)percent, 90), status);
                return;
            case Wire.Matched when r.Bytes(16, out var room) && r.Bytes(Wire.TicketLength, out var ticket) && r.Text(out var host) && r.U16(out ushort port):
                OnMatched(gen, new Guid(room), ticket.ToArray(), host, port);
                return;
            case Wire.RoomReady:
                OnRoomReady(gen, packet[1..]);
                return;
            case Wire.PeerLeft when r.Text(out var left):
            {
                bool known;
                lock (_gate)
                {
                    if (gen != _generation || _state != State.InRoom) return;
                    int at = Array.FindIndex(_members, m => m.Id == left);
                    known = at >= 0 && at != _seat && !_gone[at];
                    if (known) _gone[at] = true;
                }
                if (known) _events.PeersDisconnected([left]);
                return;
            }
            case Wire.Refused when r.Byte(out byte reason):
                if (reason == Wire.ReasonShutdown && ServerClosedRoom(gen)) return;
                Fail(gen, Wire.ReasonText(reason));
                return;
            default:
                _log("room: ignored a server packet 0x" + op.ToString("x2"));
                return;
        }
    }

    /// <summary>The server is shutting down while this client sits in a room: the room is over for all in it.</summary>
    private bool ServerClosedRoom(int gen)
    {
        string[] gone;
        lock (_gate)
        {
            if (gen != _generation || _state != State.InRoom) return false;
            gone = Others();
            Array.Fill(_gone, true);
            _state = State.Over;
        }
        _log("room: the duel server is shutting down");
        _events.RoomLost(true, gone);
        return true;
    }

    /// <summary>
    /// The server has the player in its queue (a code or a progress word came back): the connect
    /// deadline no longer applies. False when this search was ended or moved on. Call under the gate.
    /// </summary>
    private bool EnterQueue(int gen)
    {
        if (gen != _generation || _state is not (State.Connecting or State.Queued)) return false;
        _state = State.Queued;
        _deadline?.Dispose();
        _deadline = null;
        return true;
    }

    private void OnMatched(int gen, Guid room, byte[] ticket, string host, int port)
    {
        NetPeer? sendNow = null;
        byte[] seat = new byte[1 + 16 + Wire.TicketLength];
        seat[0] = Wire.Seat;
        room.TryWriteBytes(seat.AsSpan(1, 16));
        ticket.CopyTo(seat, 17);
        lock (_gate)
        {
            if (gen != _generation || _state is not (State.Connecting or State.Queued)) return;
            _state = State.Seating;
            RoomId = room;
            FriendCode = null;
            ArmDeadline(gen, "The duel room could not be opened in time.");
            bool sameHost = host.Length == 0 || host == _host;
            if (sameHost && port == _port) sendNow = _lobby;
            else
            {
                _pendingSeat = seat;
                string to = host.Length == 0 ? _host : host;
                _roomHost = to;
                try
                {
                    var address = IPAddress.TryParse(to, out var ip) ? ip : Dns.GetHostAddresses(to)[0];
                    _roomPeer = _net!.Connect(new IPEndPoint(address, port), Wire.ConnectionKey());
                    _net.TriggerUpdate();
                }
                catch (Exception e)
                {
                    _log("room: cannot reach the room's host " + to + ":" + port + ": " + e.Message);
                }
            }
        }
        _events.Progress(60, "Opponent found");
        if (sendNow != null)
        {
            sendNow.Send(seat, DeliveryMethod.ReliableOrdered);
            _net?.TriggerUpdate();
        }
    }

    private void OnRoomReady(int gen, ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        if (!r.Byte(out byte seat) || !r.Byte(out byte count) || count is 0 or > 8 || seat >= count) return;
        var members = new RoomMember[count];
        for (int i = 0; i < count; i++)
        {
            if (!r.Text(out var id) || !r.Text(out var name)) return;
            members[i] = new RoomMember(id, name);
        }
        // A newer server follows with each seat's badge and rating.
        for (int i = 0; i < count && !r.AtEnd; i++)
        {
            if (!r.Text(out var badge) || !r.U16(out ushort rating)) break;
            members[i] = members[i] with
            {
                BadgeId = badge.Length > 0 && Secrets.LooksLikePlayerId(badge) ? badge : members[i].Id,
                Rating = rating > 0 ? rating : null,
            };
        }
        string[] others;
        lock (_gate)
        {
            if (gen != _generation || _state != State.Seating) return;
            _deadline?.Dispose();
            _deadline = null;
            _members = members;
            _gone = new bool[members.Length];
            _seat = seat;
            _state = State.InRoom;
            others = Others();
        }
        _events.Progress(100, "Room ready");
        if (others.Length > 0) _events.PeersConnected(others);
        _events.Connected(true, null);
    }
}
