
namespace Archery.Net;

/// <summary>A room as the relay hosting it keeps it: who sits where, and which seats are connected.</summary>
internal sealed class RelayRoom(RoomSeating seating, long openedAt)
{
    public readonly RoomSeating Seating = seating;
    public readonly RelayMember?[] Members = new RelayMember?[seating.PlayerIds.Length];
    /// <summary>Seats whose player has come and gone: the room ends when every seat has.</summary>
    public readonly bool[] Gone = new bool[seating.PlayerIds.Length];
    /// <summary>When the room was opened, as a timestamp of the relay's clock.</summary>
    public readonly long Opened = openedAt;
    public bool Ready;
    public bool Ended;

    public bool AllGone => Array.TrueForAll(Gone, g => g);
}

/// <summary>One connection to the relay.</summary>
internal sealed class RelayMember(LiteNetLib.NetPeer peer, int socket, string playerId, long connectedAt)
{
    public readonly LiteNetLib.NetPeer Peer = peer;
    public readonly int Socket = socket;
    /// <summary>The id this connection was welcomed with (the player's id when it queues here).</summary>
    public readonly string PlayerId = playerId;
    /// <summary>When the connection came, as a timestamp of the relay's clock.</summary>
    public readonly long ConnectedAt = connectedAt;
    public volatile RelayRoom? Room;
    public int Seat;
    public bool Queued;
    public bool Claiming;
    public bool Closed;
    /// <summary>Has queued or claimed a seat (a connection that never does is let go after a while).</summary>
    public bool Engaged;
    /// <summary>Came only to take a seat in a room hosted here for another node (not one of this node's players).</summary>
    public bool RoomLink;
    /// <summary>First byte of an unreliable datagram to this peer, when the relay sends those itself (null: they are queued on the socket).</summary>
    public byte? UnreliableHeader { get; init; }
    // Rate window, touched only on the receive thread of this member's socket.
    public long WindowStart;
    public int WindowCount;
    public int WindowReliable;
}
