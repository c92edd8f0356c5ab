namespace Archery.Game.Platforms;

/// <summary>One player in a duel room, as every member of the room sees it.</summary>
public sealed record RoomParticipant(string ParticipantId, string DisplayName)
{
    /// <summary>The lasting id the player's badge is drawn from (the same in every duel).</summary>
    public string BadgeId { get; init; } = ParticipantId;

    /// <summary>The player's duel rating, or null when unrated.</summary>
    public int? Rating { get; init; }
}

/// <summary>What became of a duel's result reported to the server that keeps the ratings.</summary>
/// <param name="Outcome">"agreed", "disagreed", "missing", "unrated" (nothing was reported) or "failed" (the server did not answer).</param>
/// <param name="Rating">The player's rating after the duel (agreed), else null.</param>
/// <param name="Change">How much it moved, rounded.</param>
public sealed record DuelRatingResult(string Outcome, int? Rating = null, int Change = 0)
{
    public static readonly DuelRatingResult Unrated = new("unrated");
}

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

    /// <summary>
    /// A duel with a friend: <paramref name="code"/> null opens a code for the friend to enter (shown
    /// by <see cref="FriendCode"/> while it waits), else joins the friend who opened it. A client
    /// without friends' codes fails the set-up with a reason.
    /// </summary>
    void CreateFriendGame(string? code, IRealTimeRoomListener listener) => listener.OnRoomConnected(false);

    /// <summary>The code opened for this player's friend, while it waits; else null.</summary>
    string? FriendCode => null;

    /// <summary>Seconds the open code still waits (0 when none).</summary>
    double FriendCodeSecondsLeft => 0;

    /// <summary>This player duels rated: the server keeps ratings and the player is signed in to it.</summary>
    bool Rated => false;

    /// <summary>
    /// Reports the room's duel number <paramref name="round"/> ended <paramref name="mine"/> to
    /// <paramref name="theirs"/> to the server that keeps the ratings; <paramref name="done"/> runs on
    /// the frame's thread once both devices' reports are judged (or at once, unrated).
    /// </summary>
    void ReportDuelResult(int round, int mine, int theirs, Action<DuelRatingResult> done) => done(DuelRatingResult.Unrated);
}
