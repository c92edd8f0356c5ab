namespace Archery.Game.Platforms;

/// <summary>A message on its way through an in-process room, as a test's rule sees it.</summary>
public readonly record struct RoomMessage(string SenderId, string ReceiverId, bool Reliable, byte[] Data);

/// <summary>What becomes of a message: delivered now, delivered later, or lost.</summary>
public readonly record struct MessageFate(bool Drop, double DelaySeconds)
{
    public static readonly MessageFate Deliver = new(false, 0);
    public static readonly MessageFate Lost = new(true, 0);
    public static MessageFate Delay(double seconds) => new(false, seconds);
}

/// <summary>
/// Matches engines of one process into duel rooms of two: whoever asks for a room waits until a
/// second player asks, and the two are put together, the first to ask listed first. Several hubs can
/// exist side by side (each test makes its own; a duel against the computer has a private one).
/// <see cref="Route"/> lets a test lose or hold back chosen messages. A reliable message is never
/// lost: a rule that drops it only makes it late, as a resend would.
/// </summary>
public sealed class InProcessRoomHub
{
    /// <summary>How late a reliable message comes when the rule would have lost it.</summary>
    public const double ResendDelaySeconds = 0.2;

    private readonly object _gate = new();
    private readonly List<InProcessRoomClient> _waiting = new();
    private int _rooms;
    private int _players;

    /// <summary>Decides the fate of every message sent through this hub's rooms; null delivers everything at once.</summary>
    public Func<RoomMessage, MessageFate>? Route { get; set; }

    /// <summary>Rooms put together so far.</summary>
    public int RoomsOpened { get { lock (_gate) return _rooms; } }

    /// <summary>Players waiting for an opponent now.</summary>
    public int Waiting { get { lock (_gate) return _waiting.Count; } }

    internal string NewParticipantId()
    {
        lock (_gate) return "player-" + (++_players);
    }

    internal void Enqueue(InProcessRoomClient client)
    {
        InProcessRoomClient? first = null, second = null;
        lock (_gate)
        {
            if (_waiting.Contains(client)) return;
            _waiting.Add(client);
            if (_waiting.Count >= 2)
            {
                first = _waiting[0];
                second = _waiting[1];
                _waiting.RemoveRange(0, 2);
                _rooms++;
            }
        }
        if (first != null && second != null)
        {
            var room = new InProcessRoom(this, first, second);
            first.Joined(room);
            second.Joined(room);
        }
    }

    internal void Dequeue(InProcessRoomClient client)
    {
        lock (_gate) _waiting.Remove(client);
    }

    internal MessageFate FateOf(in RoomMessage m) => Route?.Invoke(m) ?? MessageFate.Deliver;
}

/// <summary>One duel room of a hub: its two members in the order every member sees.</summary>
internal sealed class InProcessRoom
{
    private readonly InProcessRoomHub _hub;
    private readonly object _gate = new();
    // Replaced whole when a member leaves, so a send reads it without a lock or a copy.
    private volatile Member[] _members;
    private volatile RoomParticipant[] _connected;

    private sealed record Member(InProcessRoomClient Client, RoomParticipant Who);

    public InProcessRoom(InProcessRoomHub hub, InProcessRoomClient first, InProcessRoomClient second)
    {
        _hub = hub;
        _members =
        [
            new Member(first, new RoomParticipant(hub.NewParticipantId(), first.DisplayName ?? "Archer")),
            new Member(second, new RoomParticipant(hub.NewParticipantId(), second.DisplayName ?? "Archer")),
        ];
        _connected = _members.Select(m => m.Who).ToArray();
    }

    public IReadOnlyList<RoomParticipant> Connected => _connected;

    public string? IdOf(InProcessRoomClient client)
    {
        foreach (var m in _members) if (m.Client == client) return m.Who.ParticipantId;
        return null;
    }

    public void Send(InProcessRoomClient from, bool reliable, byte[] data)
    {
        string? sender = IdOf(from);
        if (sender == null) return;
        bool first = true;
        foreach (var m in _members)
        {
            if (m.Client == from) continue;
            // The sender never touches the array again; a second receiver gets its own copy.
            var bytes = first ? data : (byte[])data.Clone();
            first = false;
            var fate = _hub.FateOf(new RoomMessage(sender, m.Who.ParticipantId, reliable, bytes));
            if (fate.Drop && !reliable) continue;
            double delay = fate.Drop ? InProcessRoomHub.ResendDelaySeconds : fate.DelaySeconds;
            m.Client.DeliverMessage(this, reliable, sender, bytes, delay);
        }
    }

    public void Leave(InProcessRoomClient client)
    {
        RoomParticipant gone;
        Member[] rest;
        lock (_gate)
        {
            var members = _members;
            int i = Array.FindIndex(members, m => m.Client == client);
            if (i < 0) return;
            gone = members[i].Who;
            rest = members.Where(m => m.Client != client).ToArray();
            _members = rest;
            _connected = rest.Select(m => m.Who).ToArray();
        }
        foreach (var other in rest) other.Client.PeerLeft(this, gone);
    }
}
