using Archery.Engine;
using Archery.Net;

namespace Archery.Game.Platforms;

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
    private string? _token;
    private string? _services;
    private double _codeUntil;
    private string? _code;
    private readonly DuelResultReporter _reporter;

    /// <param name="server">The standalone server to play on; null for the game's own host.</param>
    /// <param name="embeddedPort">The loopback port of the game's own host.</param>
    public NetworkRoomClient(GameEngine engine, ServerAddress? server = null, int embeddedPort = EmbeddedHost.DefaultPort)
    {
        _engine = engine;
        _dispatcher = Platform.Dispatcher(engine);
        _server = server;
        _embeddedPort = embeddedPort;
        _client = new RoomClient(new Events(this), line => engine.Log.Write(line));
        _reporter = new DuelResultReporter(engine);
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

    /// <summary>The picture the server the player plays on draws for the player's lasting id (known once it answered).</summary>
    public string? ProfileImageUrl =>
        _client.PictureBase is { } pictures && BadgeId() is { } id ? PlayerPicture.Address(pictures, id) : null;

    /// <summary>The id the player's badge is drawn from: the room's word for it, else the profile's, else the connection's.</summary>
    private string? BadgeId()
    {
        var me = _client.PlayerId;
        foreach (var m in _client.Members) if (m.Id == me) return m.BadgeId;
        var own = Platform.Profile(_engine).BadgeId;
        return Secrets.LooksLikePlayerId(own) ? own : me;
    }

    public Uri? PictureServer =>
        _client.PictureBase is { } pictures && Uri.TryCreate(pictures, UriKind.Absolute, out var uri) ? uri : null;

    public string? FailureReason => _failure;

    public void CreateQuickGame(uint minOpponents, uint maxOpponents, uint variant, IRealTimeRoomListener listener) =>
        Find(new RoomAsk("", (byte)Math.Min(minOpponents, 255u), (byte)Math.Min(maxOpponents, 255u), variant), listener);

    public void CreateFriendGame(string? code, IRealTimeRoomListener listener) =>
        Find(new RoomAsk("") { Mode = code == null ? MatchMode.HostCode : MatchMode.JoinCode, Code = code ?? "" }, listener);

    /// <summary>The open code, once its news reached the frame (so its time left is known with it).</summary>
    public string? FriendCode => _client.FriendCode != null && _client.FriendCode == _code ? _code : null;

    public double FriendCodeSecondsLeft => FriendCode == null ? 0 : Math.Max(0, _codeUntil - _engine.Time.realtimeSinceStartup);

    /// <summary>Rated: the server keeps ratings and its room gave both players one (so it took both sign-ins).</summary>
    public bool Rated
    {
        get
        {
            if ((_client.Features & Wire.FeatureRatings) == 0 || _token == null || _services == null) return false;
            var members = _client.Members;
            return members.Count == 2 && members.All(m => m.Rating != null);
        }
    }

    /// <summary>The result goes, with the token, to the services that gave the token (the duel server's own).</summary>
    public void ReportDuelResult(int round, int mine, int theirs, Action<DuelRatingResult> done)
    {
        if (!Rated || _services is not { } services || _token is not { } token) { done(DuelRatingResult.Unrated); return; }
        _reporter.Report(services, _client.RoomId, round, mine, theirs, token, done);
    }

    /// <summary>Whether the services the player signed in to are those of this duel server (the same host).</summary>
    internal static bool SameServer(string? services, ServerAddress server)
    {
        if (services == null || !Uri.TryCreate(services, UriKind.Absolute, out var uri)) return false;
        static bool Loopback(string h) => h is "localhost" or "127.0.0.1" or "::1" or "[::1]";
        return string.Equals(uri.Host, server.Host, StringComparison.OrdinalIgnoreCase) || (Loopback(uri.Host) && Loopback(server.Host));
    }

    private void Find(RoomAsk ask, IRealTimeRoomListener listener)
    {
        int gen;
        lock (_gate)
        {
            gen = ++_generation;
            _listener = listener;
            _failure = null;
            _participants = Array.Empty<RoomParticipant>();
        }
        var profile = Platform.Profile(_engine);
        // The token goes to the duel server its services belong to, which checks it; it is never logged.
        _token = _server != null && profile.Token is { Length: > 0 } token && SameServer(profile.Services, _server) ? token : null;
        _services = _token != null ? profile.Services : null;
        ask = ask with
        {
            Name = DisplayName ?? "Archer",
            BadgeId = Secrets.LooksLikePlayerId(profile.BadgeId) ? profile.BadgeId : "",
            Token = _token ?? "",
        };
        if (_server != null)
        {
            _engine.Log.Write("duel: looking for a room on " + _server + (ask.Mode == MatchMode.HostCode ? " (a friend's code)" : ask.Mode == MatchMode.JoinCode ? " (joining a friend)" : ""));
            _client.FindRoom(_server.Host, _server.Port, ask);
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
            _client.FindRoom("127.0.0.1", _embeddedPort, ask);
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
        for (int i = 0; i < list.Length; i++)
            list[i] = new RoomParticipant(members[i].Id, members[i].Name) { BadgeId = members[i].BadgeId, Rating = members[i].Rating };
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

        public void CodeOpened(string code, int seconds) => owner.Deliver(_ =>
        {
            owner._codeUntil = owner._engine.Time.realtimeSinceStartup + seconds;
            owner._code = code;
            owner._engine.Log.Write("duel: a friend's code is open for " + seconds + " s");
        });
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

    /// <summary>
    /// Closes every host this program runs, telling each player in a room that the duel server closed.
    /// Called as the window quits, before the game's own seat leaves, so the other window hears why.
    /// </summary>
    public static void StopAll()
    {
        int[] ports;
        lock (Hosts) ports = Hosts.Keys.ToArray();
        foreach (int port in ports) Stop(port);
    }

    /// <summary>Closes the host on <paramref name="port"/> if this program runs one there.</summary>
    public static void Stop(int port)
    {
        EmbeddedHost? host;
        lock (Hosts)
        {
            if (!Hosts.Remove(port, out host)) return;
        }
        host.Dispose();
    }
}
