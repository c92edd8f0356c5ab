namespace Archery.Game;

/// <summary>One player in a duel room, as every member of the room sees it.</summary>
public sealed record RoomParticipant(string ParticipantId, string DisplayName);

/// <summary>
/// What a duel room tells the game. Every call comes on the frame's thread, between frames (the
/// clients post them through the engine's <see cref="PlatformDispatcher"/>), never from a socket thread.
/// </summary>
public interface IRealTimeRoomListener
{
    /// <summary>Room set-up has come this far (0–100).</summary>
    void OnRoomSetupProgress(float percent);

    /// <summary>The room is ready to play (true), or could not be set up (false).</summary>
    void OnRoomConnected(bool success);

    void OnPeersConnected(string[] participantIds);

    void OnPeersDisconnected(string[] participantIds);

    /// <summary>
    /// The room ended for everyone in it: its server closed (<paramref name="serverClosed"/>) or the link to
    /// it was lost. A listener that does not tell these apart hears the members leave.
    /// </summary>
    void OnRoomLost(bool serverClosed, string[] participantIds) => OnPeersDisconnected(participantIds);

    /// <summary>The local player has left the room.</summary>
    void OnLeftRoom();

    void OnParticipantLeft(RoomParticipant participant);

    /// <summary>A whole message from another member; <paramref name="senderId"/> is stamped by the room, not by the sender.</summary>
    void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data);
}

/// <summary>
/// The duel's real-time room: sign-in, an automatched room, sending to the other members and leaving.
/// Calls return at once; results and events reach the <see cref="IRealTimeRoomListener"/> given to
/// <see cref="CreateQuickGame"/> (and the sign-in completion) on the frame's thread in a later frame.
/// </summary>
public interface IRealTimeRoomClient
{
    /// <summary>Sets the client up; a repeated call does nothing more.</summary>
    void Initialize();

    bool IsSignedIn { get; }

    /// <summary>Signs the local player in; <paramref name="completion"/> runs once with true on success.</summary>
    void SignIn(Action<bool> completion);

    /// <summary>The signed-in player's name, or null.</summary>
    string? DisplayName { get; }

    bool HasProfileImage { get; }

    /// <summary>Where the signed-in player's picture can be downloaded, or null.</summary>
    string? ProfileImageUrl { get; }

    /// <summary>
    /// The server the current room belongs to, whose addresses are the only ones a picture may be
    /// downloaded from (null when the room has none, as in-process rooms).
    /// </summary>
    Uri? PictureServer { get; }

    /// <summary>Why the last room set-up failed, in words for the player (null when it did not).</summary>
    string? FailureReason { get; }

    /// <summary>Joins the queue for an automatched room; the room's events go to <paramref name="listener"/>.</summary>
    void CreateQuickGame(uint minOpponents, uint maxOpponents, uint variant, IRealTimeRoomListener listener);

    /// <summary>Sends a copy of <paramref name="data"/> to every other member; reliable messages arrive once and in order.</summary>
    void SendMessageToAll(bool reliable, byte[] data);

    /// <summary>The local player's id in the current room, or null outside a room.</summary>
    string? LocalParticipantId { get; }

    /// <summary>The connected members, the local one included, in an order that is the same on every member's device.</summary>
    IReadOnlyList<RoomParticipant> ConnectedParticipants { get; }

    /// <summary>Leaves the room or the queue; the listener hears <see cref="IRealTimeRoomListener.OnLeftRoom"/>.</summary>
    void LeaveRoom();
}
