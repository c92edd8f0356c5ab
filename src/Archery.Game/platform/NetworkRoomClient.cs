using Archery.Engine;
using Archery.Net;

namespace Archery.Game;

/// <summary>
/// The duel room over the network: the room client of the duel server, adapted to the game's room
/// interface. With no server given it plays on the game's own host (started on the first duel on the
/// fixed loopback port), or on the host another game on this machine already runs there. Every
/// event reaches the listener through the engine's dispatcher, on the frame's thread; events of a
/// room the player has left are dropped.
/// </summary>
public sealed class NetworkRoomClient : IRealTimeRoomClient, IDisposable
{
    private readonly GameEngine _engine;
    private readonly PlatformDispatcher _dispatcher;
    private readonly ServerAddress? _server;
    private readonly int _embeddedPort;
    private readonly RoomClient _client;
    private readonly object _gate = new();
    private IRealTimeRoomListener? _listener;
    private int _generation;
    private bool _signedIn;
    private string? _failure;
    private IReadOnlyList<RoomParticipant> _participants = Array.Empty<RoomParticipant>();

    /// <param name="server">The standalone server to play on; null for the game's own host.</param>
    /// <param name="embeddedPort">The loopback port of the game's own host.</param>
    public NetworkRoomClient(GameEngine engine, ServerAddress? server = null, int embeddedPort = EmbeddedHost.DefaultPort)
    {
        _engine = engine;
        _dispatcher = Platform.Dispatcher(engine);
        _server = server;
        _embeddedPort = embeddedPort;
        _client = new RoomClient(new Events(this), line => engine.Log.Write(line));
    }

    /// <summary>Where this client plays, for the log and the notices ("the game's own host" or HOST:PORT).</summary>
    public string Where => _server?.ToString() ?? "the game's own host (127.0.0.1:" + _embeddedPort + ")";

    public void Initialize() { }

    public bool IsSignedIn => _signedIn;

    /// <summary>The duel needs no account: the player's local profile name plays.</summary>
    public void SignIn(Action<bool> completion)
    {
        _dispatcher.Post(() =>
        {
            _signedIn = true;
            completion(true);
        });
    }

    public string? DisplayName
    {
        get
        {
            var services = Platform.GameServices(_engine);
            return services.IsAuthenticated && !string.IsNullOrWhiteSpace(services.PlayerName) ? services.PlayerName : "Archer";
        }
    }

    public bool HasProfileImage => ProfileImageUrl != null;

    /// <summary>The picture the server the player plays on draws for the player's id (known once it answered).</summary>
    public string? ProfileImageUrl =>
        _client.PictureBase is { } pictures && _client.PlayerId is { } id ? PlayerPicture.Address(pictures, id) : null;

    public Uri? PictureServer =>
        _client.PictureBase is { } pictures && Uri.TryCreate(pictures, UriKind.Absolute, out var uri) ? uri : null;

    public string? FailureReason => _failure;

    public void CreateQuickGame(uint minOpponents, uint maxOpponents, uint variant, IRealTimeRoomListener listener)
    {
        int gen;
        lock (_gate)
        {
            gen = ++_generation;
            _listener = listener;
            _failure = null;
            _participants = Array.Empty<RoomParticipant>();
        }
        string name = DisplayName ?? "Archer";
        byte fewest = (byte)Math.Min(minOpponents, 255u), most = (byte)Math.Min(maxOpponents, 255u);
        if (_server != null)
        {
            _engine.Log.Write("duel: looking for a room on " + _server);
            _client.FindRoom(_server.Host, _server.Port, name, fewest, most, variant);
            return;
        }
        // Starting the host binds sockets: off the frame thread.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            var hosted = EmbeddedHosts.Ensure(_embeddedPort, line => _engine.Log.Write(line));
            lock (_gate) if (gen != _generation) return;
            _engine.Log.Write(hosted
                ? "duel: hosting duels on 127.0.0.1:" + _embeddedPort
                : "duel: joining the duel host already running on 127.0.0.1:" + _embeddedPort);
            _client.FindRoom("127.0.0.1", _embeddedPort, name, fewest, most, variant);
        });
    }

    public void SendMessageToAll(bool reliable, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!_client.Send(reliable, data) && data.Length > Wire.MaxGamePayload)
            _engine.Log.Write("duel: a message of " + data.Length + " bytes is over the room's cap and was not sent");
    }

    public string? LocalParticipantId => _client.InRoom ? _client.PlayerId : null;

    public IReadOnlyList<RoomParticipant> ConnectedParticipants { get { lock (_gate) return _participants; } }

    public void LeaveRoom()
    {
        lock (_gate)
        {
            _participants = Array.Empty<RoomParticipant>();
            _generation++; // what the old room still had on its way is no longer for this player
        }
        _client.Leave();
    }

    public void Dispose() => _client.Dispose();

    /// <summary>Hands an event of the room client to the listener on the frame's thread, unless a newer room has begun.</summary>
    private void Deliver(Action<IRealTimeRoomListener> call, Action? before = null)
    {
        int gen;
        lock (_gate) gen = _generation;
        _dispatcher.Post(() =>
        {
            IRealTimeRoomListener? l;
            lock (_gate) { if (gen != _generation) return; l = _listener; }
            before?.Invoke();
            if (l != null) call(l);
        });
    }

    private void RefreshParticipants()
    {
        var members = _client.Members;
        var list = new RoomParticipant[members.Count];
        for (int i = 0; i < list.Length; i++) list[i] = new RoomParticipant(members[i].Id, members[i].Name);
        lock (_gate) _participants = list;
    }

    private sealed class Events(NetworkRoomClient owner) : IRoomEvents
    {
        public void Progress(int percent, string status) => owner.Deliver(l => l.OnRoomSetupProgress(percent));

        public void Connected(bool success, string? failure)
        {
            if (success) { owner.RefreshParticipants(); owner.Deliver(l => l.OnRoomConnected(true)); return; }
            owner._engine.Log.Write("duel: the room could not be set up: " + failure);
            owner.Deliver(l => l.OnRoomConnected(false), () => owner._failure = failure);
        }

        public void PeersConnected(string[] ids) => owner.Deliver(l => l.OnPeersConnected(ids));

        public void PeersDisconnected(string[] ids)
        {
            var names = owner.ConnectedParticipants;
            owner.RefreshParticipants();
            owner.Deliver(l =>
            {
                l.OnPeersDisconnected(ids);
                foreach (var id in ids)
                    l.OnParticipantLeft(names.FirstOrDefault(p => p.ParticipantId == id) ?? new RoomParticipant(id, ""));
            });
        }

        public void RoomLost(bool serverClosed, string[] ids)
        {
            owner.RefreshParticipants();
            owner.Deliver(l => l.OnRoomLost(serverClosed, ids));
        }

        public void Left() => owner._dispatcher.Post(() =>
        {
            IRealTimeRoomListener? l;
            lock (owner._gate) l = owner._listener;
            l?.OnLeftRoom();
        });

        public void Message(bool reliable, string senderId, byte[] data) => owner.Deliver(l => l.OnRealTimeMessageReceived(reliable, senderId, data));
    }
}

/// <summary>The game's own duel hosts, one per port for the life of the program (the other window may be playing on it).</summary>
public static class EmbeddedHosts
{
    private static readonly Dictionary<int, EmbeddedHost> Hosts = new();

    /// <summary>Hosts on <paramref name="port"/> unless this program or another already does; true when this call started it.</summary>
    public static bool Ensure(int port, Action<string>? log = null)
    {
        lock (Hosts)
        {
            if (Hosts.ContainsKey(port)) return false;
            var host = EmbeddedHost.TryStart(port, log);
            if (host == null) return false;
            Hosts[port] = host;
            log?.Invoke("duel: own host started in " + host.StartTime.TotalMilliseconds.ToString("0") + " ms");
            AppDomain.CurrentDomain.ProcessExit += (_, _) => host.Dispose();
            return true;
        }
    }
}
