using Archery.Engine;
using Archery.Game.Platforms;

namespace Archery.Game.Duel;

/// <summary>Where a rematch with the same opponent stands, after a duel.</summary>
public enum RematchState
{
    None,
    /// <summary>This player asked; the opponent has not yet.</summary>
    Waiting,
    /// <summary>The opponent asked; this player has not yet.</summary>
    Offered,
    /// <summary>The opponent went back to the menu, left, or let the time run out: only another opponent now.</summary>
    Over,
}

/// <summary>
/// The rematch with the same opponent in the same room, the duel with a friend by code, and the
/// rated result. A rematch needs both players to ask within <see cref="RematchSeconds"/>: each
/// device sends its ask as a reliable room message and opens the next duel once both have asked;
/// going back to the menu says so to the other first.
/// </summary>
public sealed partial class MultiplayerController
{
    /// <summary>The rematch message: u8 what (<see cref="RematchAsk"/> and the rest), u8 duel number in the room.</summary>
    public const byte RematchType = 0x4D;
    public const int RematchLength = 4;
    public const byte RematchAsk = 1, RematchToMenu = 2, RematchStopped = 3;
    public const float RematchSeconds = 15f;

    private bool _iAsked, _theyAsked;
    private double _askedAt;
    private bool _rematchTicking;
    private MPgameUpdate? _retired;
    private string _opponentName = "Your opponent";

    /// <summary>Duels played in this room before the current one (a rematch counts up; both devices agree).</summary>
    public int Round { get; private set; }

    public RematchState Rematch { get; private set; }

    /// <summary>What the result panel says about the rematch ("Robin went back to the menu"), or null.</summary>
    public string? RematchNote { get; private set; }

    /// <summary>Seconds left for the opponent to answer this player's rematch.</summary>
    public float RematchSecondsLeft => Rematch == RematchState.Waiting ? MathF.Max(0, RematchSeconds - (float)(_engine.Time.realtimeSinceStartup - _askedAt)) : 0;

    /// <summary>The rating verdict of the last duel's result (null while none was asked or it is on its way).</summary>
    public DuelRatingResult? LastRating { get; private set; }

    /// <summary>The last result was reported and the verdict is awaited.</summary>
    public bool RatingPending { get; private set; }

    /// <summary>The opponent's name as the room gave it at the start of the duel.</summary>
    public string OpponentName => _opponentName;

    /// <summary>The participant who shoots first: the first seat in the first duel, the other in a rematch, and so on.</summary>
    public RoomParticipant? FirstShooter(IReadOnlyList<RoomParticipant> all) => all.Count == 0 ? null : all[Round % all.Count];

    // ---- friends ---------------------------------------------------------------------------------

    /// <summary>"Duel a friend": opens a code for the friend (shown once the server answers).</summary>
    public void HostFriend() => StartFriend(null);

    /// <summary>"Enter a code": joins the friend who opened it.</summary>
    public void JoinFriend(string code) => StartFriend(code);

    private void StartFriend(string? code)
    {
        if (AgainstComputer || _client != Platform.Room(_engine))
        {
            leaveMPgame();
            _client = Platform.Room(_engine);
            _client.Initialize();
        }
        AgainstComputer = false;
        ResetRoomState();
        Phase = DuelPhase.Searching;
        SearchStartedAt = _engine.Time.realtimeSinceStartup;
        FriendGame = code == null ? FriendGameKind.Hosting : FriendGameKind.Joining;
        _client.CreateFriendGame(code, this);
    }

    /// <summary>Whether the current search is a friend's duel, and which side.</summary>
    public FriendGameKind FriendGame { get; private set; }

    // ---- rematch ---------------------------------------------------------------------------------

    /// <summary>
    /// The result panel's Rematch against a person still in the room: asks them (true). False when the
    /// rematch cannot be asked here (the computer, or nobody left to ask): the caller looks for a new opponent.
    /// </summary>
    public bool AskRematch()
    {
        if (AgainstComputer || Phase != DuelPhase.InRoom || OpponentGone || Rematch == RematchState.Over) return false;
        if (_iAsked) return true;
        _iAsked = true;
        SendRematch(RematchAsk);
        if (_theyAsked) { BeginRematch(); return true; }
        Rematch = RematchState.Waiting;
        _askedAt = _engine.Time.realtimeSinceStartup;
        RematchNote = "Waiting for " + _opponentName + "…";
        EnsureRematchTicker();
        return true;
    }

    private void SendRematch(byte what)
    {
        Begin(RematchType);
        _updateMassage.Add(what);
        _updateMassage.Add((byte)Math.Min(Round, 255));
        _client.SendMessageToAll(true, _updateMassage.ToArray());
    }

    /// <summary>Leaving a room after a duel with a person: the other hears it before the room says we left.</summary>
    private void SayGoodbye()
    {
        if (Phase == DuelPhase.InRoom && !AgainstComputer && !OpponentGone) SendRematch(RematchToMenu);
    }

    private void ReceiveRematch(byte[] data)
    {
        if (data.Length < RematchLength) { Drop("rematch message too short", data.Length); return; }
        byte what = data[2];
        int round = data[3];
        if (Phase != DuelPhase.InRoom || round != Math.Min(Round, 255)) return; // a word about an earlier duel
        switch (what)
        {
            case RematchAsk:
                if (Rematch == RematchState.Over) return;
                _theyAsked = true;
                if (_iAsked) { BeginRematch(); return; }
                Rematch = RematchState.Offered;
                RematchNote = _opponentName + " wants a rematch";
                return;
            case RematchToMenu:
                Close(_opponentName + " went back to the menu");
                return;
            case RematchStopped:
                _theyAsked = false;
                if (Rematch == RematchState.Offered) { Rematch = RematchState.None; RematchNote = _opponentName + " stopped waiting for a rematch"; }
                return;
            default:
                return; // a newer peer may say more
        }
    }

    /// <summary>No rematch with this opponent any more; <paramref name="note"/> says why.</summary>
    private void Close(string note)
    {
        if (Rematch == RematchState.Over) return;
        Rematch = RematchState.Over;
        RematchNote = note;
        _iAsked = _theyAsked = false;
    }

    /// <summary>The duel was cut short (<paramref name="why"/>: the opponent left, or the server or the link went).</summary>
    private void RematchPeerGone(string why) => Close(why == MPgamemanager.Left ? _opponentName + " left" : why);

    /// <summary>Both asked: the next duel in the same room, the first turn to the other player.</summary>
    private void BeginRematch()
    {
        Round++;
        _iAsked = _theyAsked = false;
        Rematch = RematchState.None;
        RematchNote = null;
        LastRating = null;
        RatingPending = false;
        // Until the new duel scene is set up, what the opponent sends waits for it instead of reaching the old one.
        _retired = DuelState();
        theGameUpdate = null;
        _held.Clear();
        _heldAim = null;
        _engine.Log.Write("duel: rematch " + Round + " in the same room");
        _engine.Scenes.LoadScene(SceneLoad);
    }

    private void EnsureRematchTicker()
    {
        if (_rematchTicking) return;
        _rematchTicking = true;
        Platform.Dispatcher(_engine).AddTicker(_ =>
        {
            if (Rematch != RematchState.Waiting || _theyAsked) return;
            if (_engine.Time.realtimeSinceStartup - _askedAt < RematchSeconds) return;
            SendRematch(RematchStopped);
            Close(_opponentName + " did not take the rematch");
        });
    }

    /// <summary>A new room (or none): the rematch and rating of the old one are forgotten.</summary>
    private void ResetRematch()
    {
        Round = 0;
        _iAsked = _theyAsked = false;
        Rematch = RematchState.None;
        RematchNote = null;
        LastRating = null;
        RatingPending = false;
        _retired = null;
    }

    private void NoteOpponent()
    {
        var o = OpponentId();
        _opponentName = duelScreen.Plain(o?.DisplayName) ?? "Your opponent";
    }

    // ---- the rated result ------------------------------------------------------------------------

    /// <summary>The duel ended with both totals on this screen: they go to the server that keeps the ratings.</summary>
    public void ReportResult(int mine, int theirs)
    {
        if (AgainstComputer || Phase != DuelPhase.InRoom || !_client.Rated) return;
        int round = Round;
        RatingPending = true;
        LastRating = null;
        _client.ReportDuelResult(round, mine, theirs, verdict =>
        {
            if (round != Round) return; // a rematch has begun meanwhile
            RatingPending = false;
            LastRating = verdict;
            _engine.Log.Write("duel: result " + mine + " to " + theirs + " reported: " + verdict.Outcome +
                              (verdict.Rating is { } r ? ", rating " + r + " (" + (verdict.Change >= 0 ? "+" : "") + verdict.Change + ")" : ""));
        });
    }
}

/// <summary>Which side of a friend's duel this player is on, if any.</summary>
public enum FriendGameKind { None, Hosting, Joining }
