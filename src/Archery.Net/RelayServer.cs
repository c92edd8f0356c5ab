using System.Net;
using LiteNetLib;

namespace Archery.Net;

/// <summary>
/// The duel relay: takes players in over UDP, queues them with a matchmaker, seats them in rooms of
/// two and forwards each member's game messages to the other, stamped with the sender's seat.
/// Handlers run on the sockets' own threads (no polling loop), and every send wakes the socket so a
/// message leaves at once instead of on the next 15 ms tick.
/// </summary>
public sealed class RelayServer : IMatchSink, IDisposable
{
    private readonly RelayOptions _options;
    private readonly Action<string> _log;
    private readonly NetManager[] _sockets;
    private readonly object _gate = new();
    private readonly Dictionary<string, RelayMember> _lobby = new(StringComparer.Ordinal);
    private readonly Dictionary<Guid, RelayRoom> _rooms = new();
    private readonly List<RelayMember> _members = new();
    private IMatchmaker _matchmaker;
    private ISeatAuthority _seats;
    private ITimer? _sweeper;
    private readonly TimeProvider _time;
    private volatile bool _stopping;
    private int _pendingConnects;

    public RelayMetrics Metrics { get; } = new();

    /// <summary>Checks the sign-in tokens players send (set before <see cref="Start"/>); null: every player is a guest.</summary>
    public IPlayerVerifier? Verifier { get; set; }

    /// <summary>A room hosted here has both its players seated (called on a socket thread; do not block).</summary>
    public event Action<RoomSeating>? RoomOpened;

    /// <summary>What this relay's welcome tells the players it understands.</summary>
    public byte Features => (byte)(Wire.FeatureIdentity | Wire.FeatureFriendCodes | (Verifier != null ? Wire.FeatureRatings : 0));

    /// <summary>The in-memory matchmaker this relay made for itself (null when another was given).</summary>
    public InMemoryMatchmaker? LocalMatchmaker { get; }

    /// <param name="time">The clock of its limits and sweeps (tests give a fake one); the real one by default.</param>
    public RelayServer(RelayOptions options, Action<string>? log = null, TimeProvider? time = null)
    {
        _options = options;
        _time = time ?? TimeProvider.System;
        _log = log ?? (_ => { });
        QuietNetLog.Install(log);
        _sockets = new NetManager[Math.Clamp(options.Sockets, 1, 64)];
        for (int i = 0; i < _sockets.Length; i++) _sockets[i] = MakeSocket(i);
        LocalMatchmaker = new InMemoryMatchmaker(this);
        _matchmaker = LocalMatchmaker;
        _seats = LocalMatchmaker;
    }

    /// <summary>Puts another matchmaker and seat authority in place (the cluster's), before <see cref="Start"/>.</summary>
    public void UseMatchmaker(IMatchmaker matchmaker, ISeatAuthority seats)
    {
        _matchmaker = matchmaker;
        _seats = seats;
    }

    public IMatchmaker Matchmaker => _matchmaker;

    /// <summary>The players' port: every socket listens on it, and every room of this relay is served there.</summary>
    public int Port => _sockets[0].LocalPort;

    public IReadOnlyList<int> Ports => [Port];

    /// <summary>Sockets sharing the port (the kernel spreads the players over them, each with its own thread).</summary>
    public int Sockets => _sockets.Length;

    /// <summary>Players connected: every connection but those that came only to take a seat in a room hosted here for another node.</summary>
    public int Players { get { lock (_gate) return _members.Count(m => !m.RoomLink); } }

    /// <summary>Every connection, room links on the other sockets included (what the peer cap counts).</summary>
    public int Connections { get { lock (_gate) return _members.Count; } }

    public int Rooms { get { lock (_gate) return _rooms.Count; } }

    /// <summary>
    /// Binds the sockets, all to the players' port (several share it through SO_REUSEPORT, so a
    /// firewall or a container needs only that one port open); false when the port is taken
    /// (nothing is left open then).
    /// </summary>
    public bool Start()
    {
        // Sockets that share a port would also share it with another server started on it: make
        // sure nobody holds the port before taking it.
        if (_sockets.Length > 1 && _options.Port != 0 && !PortFree(_options.BindAddress, _options.Port)) return false;
        if (!_sockets[0].Start(_options.BindAddress, IPAddress.IPv6Any, _options.Port)) return false;
        int port = _sockets[0].LocalPort;
        for (int i = 1; i < _sockets.Length; i++)
        {
            if (_sockets[i].Start(_options.BindAddress, IPAddress.IPv6Any, port)) continue;
            foreach (var s in _sockets) s.Stop();
            return false;
        }
        _sweeper = _time.CreateTimer(_ => Sweep(), null, TimeSpan.FromMilliseconds(500), TimeSpan.FromMilliseconds(500));
        return true;
    }

    private static bool PortFree(IPAddress address, int port)
    {
        try
        {
            using var probe = new System.Net.Sockets.Socket(address.AddressFamily, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            probe.Bind(new IPEndPoint(address, port));
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    private NetManager MakeSocket(int index)
    {
        var listener = new EventBasedNetListener();
        var m = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            MaxFragmentsCount = 2,
            // Nobody here yet: wake rarely (each send wakes the socket anyway, see Relay).
            UpdateTime = _options.IdleUpdateMs,
            // The receive thread's poll; a longer one costs only a slower Stop.
            ReceivePollingTime = 200_000,
            PingInterval = _options.PingIntervalMs,
            DisconnectTimeout = _options.DisconnectTimeoutMs,
            ChannelsCount = 1,
            ReuseAddress = _sockets.Length > 1,
            // Receives straight through the system's recvfrom where there is one (Linux, macOS, Windows):
            // measured 12-20 % less server CPU per relayed message than the managed socket calls.
            UseNativeSockets = true,
        };
        listener.ConnectionRequestEvent += r => OnConnectionRequest(r);
        listener.PeerConnectedEvent += p => OnConnected(p, index);
        listener.PeerDisconnectedEvent += (p, info) => OnDisconnected(p, info);
        listener.NetworkReceiveEvent += (p, reader, channel, method) => OnReceive(p, reader.PeekRemainingBytesSpan(), method);
        return m;
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        byte reason = 0;
        if (_stopping) reason = Wire.ReasonShutdown;
        else if (!request.Data.TryGetString(out var key) || key != Wire.ConnectionKey()) reason = Wire.ReasonVersion;
        else
        {
            int peers;
            lock (_gate) peers = _members.Count + _pendingConnects;
            if (peers >= _options.MaxPeers) reason = Wire.ReasonFull;
        }
        if (reason != 0)
        {
            Interlocked.Increment(ref Metrics.refusedConnections);
            request.Reject([reason]);
            NoteRefused(reason);
            return;
        }
        lock (_gate) _pendingConnects++;
        if (request.Accept() == null) lock (_gate) _pendingConnects--;
    }

    // Refused connections, told in one line at most every 10 s (a flood of them is one line, not thousands).
    private readonly int[] _refusedSince = new int[8];
    private long _refusedNoted;

    private void NoteRefused(byte reason)
    {
        Interlocked.Increment(ref _refusedSince[Math.Min(reason, (byte)7)]);
        long now = NowMs(), last = Interlocked.Read(ref _refusedNoted);
        if (now - last < 10_000 || Interlocked.CompareExchange(ref _refusedNoted, now, last) != last) return;
        var parts = new List<string>();
        for (int i = 0; i < _refusedSince.Length; i++)
        {
            int n = Interlocked.Exchange(ref _refusedSince[i], 0);
            if (n > 0) parts.Add(n + " " + (i switch { Wire.ReasonVersion => "of another version", Wire.ReasonFull => "while full", Wire.ReasonShutdown => "while stopping", _ => "for reason " + i }));
        }
        if (parts.Count > 0) _log("refused connections: " + string.Join(", ", parts) + " (within 10 s)");
    }

    /// <summary>Milliseconds on the relay's clock, for its per-second budgets and its quiet logging.</summary>
    private long NowMs() => _time.GetTimestamp() / Math.Max(1, _time.TimestampFrequency / 1000);

    private static string Short(Guid room) => room.ToString("N")[..8];

    private void OnConnected(NetPeer peer, int socket)
    {
        // Someone to look after: resends, acknowledgements and pings need the short period.
        _sockets[socket].UpdateTime = _options.BusyUpdateMs;
        var m = new RelayMember(peer, socket, Secrets.NewPlayerId(), _time.GetTimestamp())
        {
            UnreliableHeader = _options.DirectUnreliable && UnreliableNow.Available ? UnreliableNow.HeaderFor(peer) : null,
        };
        peer.Tag = m;
        lock (_gate)
        {
            if (_pendingConnects > 0) _pendingConnects--;
            _members.Add(m);
            _lobby[m.PlayerId] = m;
        }
        _log("player connected: " + m.PlayerId + " from " + peer);
        Span<byte> buf = stackalloc byte[3 + 2 * (1 + Wire.MaxText)];
        var w = new WireWriter(buf);
        w.Byte(Wire.Welcome);
        w.Text(m.PlayerId);
        w.Text(_options.PictureBase);
        w.Byte(Features);
        SendControl(m, w.Written);
    }

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not RelayMember m) return;
        if (!m.Closed) _log("player gone: " + m.PlayerId + " (" + info.Reason + ")");
        Close(m);
    }

    /// <summary>Takes a connection out: out of the queue and its room at once, its room mate told.</summary>
    private void Close(RelayMember m)
    {
        lock (_gate)
        {
            if (m.Closed) return;
            m.Closed = true;
            _members.Remove(m);
            _lobby.Remove(m.PlayerId);
        }
        _matchmaker.Cancel(m.PlayerId);
        LeaveRoom(m);
    }

    private void OnReceive(NetPeer peer, ReadOnlySpan<byte> packet, DeliveryMethod method)
    {
        if (peer.Tag is not RelayMember m || m.Closed) return;
        if (!WithinRate(m, method == DeliveryMethod.Unreliable)) return;
        if (packet.Length == 0) { Malformed(m, "an empty packet"); return; }
        byte op = packet[0];
        if (op == Wire.Game)
        {
            Relay(m, packet[1..], method);
            return;
        }
        var r = new WireReader(packet[1..]);
        switch (op)
        {
            case Wire.Queue:
            {
                if (!r.Byte(out byte fewest) || !r.Byte(out byte most) || !r.U32(out uint variant) || !r.Text(out var name))
                { Malformed(m, "a bad queue request"); return; }
                string badge = "", token = "", code = "";
                byte mode = 0;
                // An older game ends its request after the name.
                if (!r.AtEnd && (!r.Text(out badge) || !r.Text(out token) || !r.Byte(out mode) || !r.Text(out code) || mode > (byte)MatchMode.JoinCode))
                { Malformed(m, "a bad queue request"); return; }
                if (!r.AtEnd) { Malformed(m, "a bad queue request"); return; }
                var request = new MatchRequest(m.PlayerId, name, variant, fewest, most)
                {
                    BadgeId = badge.Length > 0 && Secrets.LooksLikePlayerId(badge) ? badge : m.PlayerId,
                    Mode = (MatchMode)mode,
                    Code = code.Length > 0 ? code : null,
                };
                if (token.Length > 0 && Verifier is { } verifier) _ = VerifyThenQueue(m, request, verifier, token);
                else QueuePlayer(m, request);
                return;
            }
            case Wire.Leave:
                if (!r.AtEnd) { Malformed(m, "a bad leave"); return; }
                lock (_gate) m.Queued = false;
                _matchmaker.Cancel(m.PlayerId);
                LeaveRoom(m);
                return;
            case Wire.Seat:
                if (!r.Bytes(16, out var roomBytes) || !r.Bytes(Wire.TicketLength, out var ticket) || !r.AtEnd)
                { Malformed(m, "a bad seat request"); return; }
                ClaimSeat(m, new Guid(roomBytes), ticket.ToArray());
                return;
            default:
                Malformed(m, "an unknown packet 0x" + op.ToString("x2"));
                return;
        }
    }

    /// <summary>
    /// The per-peer budget of one second. Unreliable messages (aim) over the rate are dropped, which
    /// only costs the avatar a frame; reliable ones are never dropped (that would break their promise),
    /// so a peer over the reliable budget, or far over the whole rate, is disconnected instead.
    /// </summary>
    private bool WithinRate(RelayMember m, bool unreliable)
    {
        long now = NowMs();
        if (now - m.WindowStart >= 1000) { m.WindowStart = now; m.WindowCount = 0; m.WindowReliable = 0; }
        int n = ++m.WindowCount;
        bool far = n > _options.DisconnectAbovePerSecond || (!unreliable && ++m.WindowReliable > _options.ReliablePerSecond);
        if (far)
        {
            if (!m.Closed)
            {
                Interlocked.Increment(ref Metrics.rateDisconnects);
                _log("relay: disconnected a peer sending " + (unreliable ? "over " + _options.DisconnectAbovePerSecond + " packets" : "over " + _options.ReliablePerSecond + " reliable packets") + " a second");
                Drop(m);
            }
            return false;
        }
        if (!unreliable || n <= _options.RatePerSecond) return true;
        Interlocked.Increment(ref Metrics.droppedRate);
        return false;
    }

    private void Malformed(RelayMember m, string what)
    {
        Interlocked.Increment(ref Metrics.malformed);
        _log("relay: disconnected a peer for " + what);
        Drop(m);
    }

    private void Drop(RelayMember m)
    {
        Close(m);
        m.Peer.Disconnect();
    }

    private void Relay(RelayMember m, ReadOnlySpan<byte> payload, DeliveryMethod method)
    {
        if (payload.Length > Wire.MaxGamePayload)
        {
            Interlocked.Increment(ref Metrics.droppedSize);
            _log("relay: disconnected a peer for a message of " + payload.Length + " bytes");
            Drop(m);
            return;
        }
        var room = m.Room;
        RelayMember? mate = null;
        if (room is { Ready: true, Ended: false })
        {
            var members = room.Members;
            for (int i = 0; i < members.Length; i++)
                if (i != m.Seat && members[i] is { Closed: false } other) { mate = other; break; }
        }
        if (mate == null)
        {
            Interlocked.Increment(ref Metrics.droppedNoRoom);
            return;
        }
        Span<byte> head = [Wire.Relayed, (byte)m.Seat];
        bool reliable = method is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced;
        bool fits = head.Length + payload.Length <= mate.Peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable);
        if (!reliable && fits && mate.UnreliableHeader is byte header)
        {
            // An aim leaves from this thread at once, as a datagram of its own.
            if (UnreliableNow.Send(_sockets[mate.Socket], mate.Peer, header, head, payload)) Interlocked.Increment(ref Metrics.relayed);
            return;
        }
        Span<byte> out_ = stackalloc byte[head.Length + payload.Length];
        head.CopyTo(out_);
        payload.CopyTo(out_[head.Length..]);
        mate.Peer.Send(out_, reliable || !fits ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        _sockets[mate.Socket].TriggerUpdate();
        Interlocked.Increment(ref Metrics.relayed);
    }

    /// <summary>A signed-in player queues under the name, badge and rating the services hold for them.</summary>
    private async Task VerifyThenQueue(RelayMember m, MatchRequest request, IPlayerVerifier verifier, string token)
    {
        VerifiedPlayer? who = null;
        try { who = await verifier.VerifyAsync(token).ConfigureAwait(false); }
        catch (Exception e) { _log("relay: a sign-in could not be checked (" + e.GetType().Name + "); the player duels as a guest"); }
        if (who == null) _log("relay: a sign-in token was not accepted; the player duels as a guest");
        else request = request with { AccountId = who.AccountId, DisplayName = who.Name, BadgeId = who.AccountId, Rating = who.Rating };
        if (m.Closed) return;
        QueuePlayer(m, request);
    }

    private void QueuePlayer(RelayMember m, MatchRequest request)
    {
        lock (_gate)
        {
            if (m.Room != null) return; // already playing: a room is left before queueing again
            m.Queued = true;
            m.Engaged = true;
        }
        _matchmaker.Enqueue(request);
    }

    /// <summary>Tells a player waiting on this node how matchmaking goes (for "still searching").</summary>
    public void Progress(string playerId, byte percent, string status)
    {
        RelayMember? m;
        lock (_gate) _lobby.TryGetValue(playerId, out m);
        if (m != null) Progress(m, percent, status);
    }

    private void Progress(RelayMember m, byte percent, string status)
    {
        Span<byte> buf = stackalloc byte[3 + Wire.MaxText];
        var w = new WireWriter(buf);
        w.Byte(Wire.Progress);
        w.Byte(percent);
        w.Text(status);
        SendControl(m, w.Written);
    }

    void IMatchSink.Queued(string playerId) => Progress(playerId, 20, "Waiting for an opponent");

    void IMatchSink.Matched(string playerId, SeatOffer offer)
    {
        RelayMember? m;
        lock (_gate)
        {
            if (!_lobby.TryGetValue(playerId, out m) || !m.Queued) m = null;
            else m.Queued = false;
        }
        if (m == null) return; // gone meanwhile: the room's other seat times out and its player hears of it
        _log("pair made: player " + playerId + " to room " + Short(offer.RoomId) + (string.IsNullOrEmpty(offer.Host) ? "" : " on " + offer.Host + ":" + offer.Port));
        string host = offer.Host ?? "";
        int port = offer.Port != 0 ? offer.Port : Port;
        Span<byte> buf = stackalloc byte[1 + 16 + Wire.TicketLength + 1 + Wire.MaxText + 2];
        var w = new WireWriter(buf);
        w.Byte(Wire.Matched);
        Span<byte> id = stackalloc byte[16];
        offer.RoomId.TryWriteBytes(id);
        w.Bytes(id);
        w.Bytes(offer.Ticket);
        w.Text(host);
        w.U16((ushort)port);
        SendControl(m, w.Written);
    }

    void IMatchSink.CodeOpened(string playerId, string code, TimeSpan lifetime)
    {
        RelayMember? m;
        lock (_gate) _lobby.TryGetValue(playerId, out m);
        if (m == null) return;
        Span<byte> buf = stackalloc byte[4 + Wire.MaxText];
        var w = new WireWriter(buf);
        w.Byte(Wire.FriendCode);
        w.Text(code);
        w.U16((ushort)Math.Clamp(lifetime.TotalSeconds, 0, ushort.MaxValue));
        SendControl(m, w.Written);
    }

    void IMatchSink.Refused(string playerId, byte reason)
    {
        RelayMember? m;
        lock (_gate)
        {
            _lobby.TryGetValue(playerId, out m);
            if (m != null) m.Queued = false;
        }
        if (m != null) Refuse(m, reason);
    }

    private void Refuse(RelayMember m, byte reason)
    {
        Span<byte> buf = stackalloc byte[3 + Wire.MaxText];
        var w = new WireWriter(buf);
        w.Byte(Wire.Refused);
        w.Byte(reason);
        w.Text(Wire.ReasonText(reason));
        SendControl(m, w.Written);
    }

    private void ClaimSeat(RelayMember m, Guid roomId, byte[] ticket)
    {
        lock (_gate)
        {
            if (m.Room != null || m.Claiming) { Refuse(m, Wire.ReasonTicket); return; }
            m.Claiming = true;
            // A connection whose first request is a seat came for a room hosted here for another node.
            if (!m.Engaged) m.RoomLink = true;
            m.Engaged = true;
        }
        ValueTask<SeatGrant?> claim;
        try { claim = _seats.ClaimSeatAsync(roomId, ticket); }
        catch (Exception e) { claim = ValueTask.FromException<SeatGrant?>(e); }
        if (claim.IsCompletedSuccessfully) { Seated(m, roomId, claim.Result); return; }
        _ = AwaitClaim(m, roomId, claim);
    }

    private async Task AwaitClaim(RelayMember m, Guid roomId, ValueTask<SeatGrant?> claim)
    {
        SeatGrant? grant = null;
        try { grant = await claim.ConfigureAwait(false); }
        catch (Exception e) { _log("relay: a seat could not be checked: " + e.GetType().Name + ": " + e.Message); }
        Seated(m, roomId, grant);
    }

    private void Seated(RelayMember m, Guid roomId, SeatGrant? grant)
    {
        RelayRoom? ready = null;
        lock (_gate)
        {
            m.Claiming = false;
            if (m.Closed) return;
            if (grant == null || grant.Room.RoomId != roomId) grant = null;
            else
            {
                if (!_rooms.TryGetValue(roomId, out var room))
                    _rooms[roomId] = room = new RelayRoom(grant.Room, _time.GetTimestamp());
                if (room.Ended || room.Members[grant.Seat] != null || room.Gone[grant.Seat]) grant = null;
                else
                {
                    m.Seat = grant.Seat;
                    room.Members[grant.Seat] = m;
                    m.Room = room;
                    if (Array.TrueForAll(room.Members, x => x != null)) { room.Ready = true; ready = room; }
                }
            }
        }
        if (grant == null)
        {
            _log("relay: refused a seat ticket that is unknown or used");
            Refuse(m, Wire.ReasonTicket);
            return;
        }
        if (ready == null) return;
        _log("room opened: " + Short(roomId) + " (" + string.Join(" and ", ready.Seating.PlayerIds) + ")");
        foreach (var member in ready.Members) SendRoomReady(member!, ready);
        try { RoomOpened?.Invoke(ready.Seating); }
        catch (Exception e) { _log("relay: a room's opening could not be recorded: " + e.GetType().Name + ": " + e.Message); }
    }

    private void SendRoomReady(RelayMember m, RelayRoom room)
    {
        var s = room.Seating;
        Span<byte> buf = stackalloc byte[3 + s.PlayerIds.Length * (3 * (1 + Wire.MaxText) + 2)];
        var w = new WireWriter(buf);
        w.Byte(Wire.RoomReady);
        w.Byte((byte)m.Seat);
        w.Byte((byte)s.PlayerIds.Length);
        for (int i = 0; i < s.PlayerIds.Length; i++) { w.Text(s.PlayerIds[i]); w.Text(s.Names[i]); }
        // Then each seat's badge and rating (an older game stops reading before them).
        for (int i = 0; i < s.PlayerIds.Length; i++)
        {
            var p = i < s.Players.Length ? s.Players[i] : null;
            w.Text(p?.BadgeId ?? s.PlayerIds[i]);
            w.U16(p?.Rating is { } rating ? (ushort)Math.Clamp(Math.Round(rating), 1, ushort.MaxValue) : (ushort)0);
        }
        SendControl(m, w.Written);
    }

    /// <summary>A member leaves its room: the others hear it at once; the room ends when every seat has gone.</summary>
    private void LeaveRoom(RelayMember m)
    {
        RelayRoom? room;
        List<RelayMember> tell = new();
        lock (_gate)
        {
            room = m.Room;
            if (room == null) return;
            m.Room = null;
            room.Members[m.Seat] = null;
            room.Gone[m.Seat] = true;
            // A room already closed (the server stopping, a seat never taken) has told its players and said so.
            if (room.Ended) return;
            foreach (var other in room.Members) if (other != null) tell.Add(other);
            if (room.AllGone || tell.Count == 0) { room.Ended = true; _rooms.Remove(room.Seating.RoomId); }
        }
        _log(room.Ended ? "room closed: " + Short(room.Seating.RoomId) + " (every player left)" : "room " + Short(room.Seating.RoomId) + ": player " + room.Seating.PlayerIds[m.Seat] + " left");
        foreach (var other in tell) SendPeerLeft(other, room.Seating.PlayerIds[m.Seat]);
    }

    private void SendPeerLeft(RelayMember to, string id)
    {
        Span<byte> buf = stackalloc byte[2 + Wire.MaxText];
        var w = new WireWriter(buf);
        w.Byte(Wire.PeerLeft);
        w.Text(id);
        SendControl(to, w.Written);
    }

    private void SendControl(RelayMember m, ReadOnlySpan<byte> packet)
    {
        if (m.Peer.ConnectionState != ConnectionState.Connected) return;
        m.Peer.Send(packet, DeliveryMethod.ReliableOrdered);
        _sockets[m.Socket].TriggerUpdate();
    }

    /// <summary>Ends rooms whose other seat never came, and connections that never asked for anything.</summary>
    private void Sweep()
    {
        List<(RelayMember To, string Missing)> tell = new();
        List<RelayMember> idle = new();
        lock (_gate)
        {
            List<Guid>? ended = null;
            foreach (var (id, room) in _rooms)
            {
                if (room.Ready || _time.GetElapsedTime(room.Opened) < _options.SeatWait) continue;
                room.Ended = true;
                (ended ??= new()).Add(id);
                _log("room closed: " + Short(id) + " (a seat was not taken within " + _options.SeatWait.TotalSeconds.ToString("0") + " s)");
                for (int i = 0; i < room.Members.Length; i++)
                {
                    if (room.Members[i] != null) continue;
                    foreach (var other in room.Members)
                        if (other != null) tell.Add((other, room.Seating.PlayerIds[i]));
                }
            }
            if (ended != null) foreach (var id in ended) _rooms.Remove(id);
            foreach (var m in _members)
                if (!m.Engaged && _time.GetElapsedTime(m.ConnectedAt) > _options.UnseatedLimit)
                    idle.Add(m);
        }
        foreach (var (to, missing) in tell) SendPeerLeft(to, missing);
        foreach (var m in idle) Drop(m);
        // A socket left with nobody goes back to waking rarely, so an idle server costs next to nothing.
        foreach (var socket in _sockets)
            socket.UpdateTime = socket.ConnectedPeersCount > 0 ? _options.BusyUpdateMs : _options.IdleUpdateMs;
    }

    /// <summary>
    /// Ends every room (each member hears that the others left), then closes every connection and the
    /// sockets. New connections are refused from the first moment.
    /// </summary>
    public void Stop()
    {
        if (_stopping) return;
        _stopping = true;
        _sweeper?.Dispose();
        List<(RelayMember, string)> tell = new();
        List<RelayMember> all;
        lock (_gate)
        {
            foreach (var room in _rooms.Values)
            {
                room.Ended = true;
                for (int i = 0; i < room.Members.Length; i++)
                    for (int j = 0; j < room.Members.Length; j++)
                        if (i != j && room.Members[i] != null) tell.Add((room.Members[i]!, room.Seating.PlayerIds[j]));
            }
            if (_rooms.Count > 0) _log("rooms closed: " + _rooms.Count + " (the server is stopping)");
            _rooms.Clear();
            all = new List<RelayMember>(_members);
        }
        // The shutdown first, so a player in a room hears that the server closed, not that the other left;
        // a game that does not know the notice in a room still hears its room mate leave after it.
        foreach (var m in all) Refuse(m, Wire.ReasonShutdown);
        foreach (var (to, id) in tell) SendPeerLeft(to, id);
        // Give the goodbyes a moment to leave before the connections close.
        Thread.Sleep(tell.Count + all.Count > 0 ? 50 : 0);
        foreach (var s in _sockets) { s.DisconnectAll(); s.TriggerUpdate(); }
        Thread.Sleep(all.Count > 0 ? 20 : 0);
        foreach (var s in _sockets) s.Stop();
        LocalMatchmaker?.Dispose();
        lock (_gate) { _members.Clear(); _lobby.Clear(); }
    }

    public void Dispose() => Stop();

    /// <summary>Drops off the network without a word to anyone, as a crashed or unplugged server would (for tests).</summary>
    internal void Vanish()
    {
        _stopping = true;
        _sweeper?.Dispose();
        foreach (var s in _sockets) s.Stop(false);
        LocalMatchmaker?.Dispose();
    }
}
