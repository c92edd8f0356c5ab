using System.Collections;
using System.Globalization;
using System.Numerics;
using Archery.Engine;
using Archery.Game.Shooting;

namespace Archery.Game.Duel;

/// <summary>
/// The duel state on "MPmanager" (tagged "PMmanager"): decides the first turn from the room's list,
/// shows the local bow or the opponent's avatar by turn, streams the local aim, sends one hit message
/// per shot and replays the opponent's shots from the hit messages that arrive.
/// </summary>
public class MPgameUpdate : Component, MPUpdateListener
{
    public const string ObjectName = "MPmanager";
    public const string DuelTag = "PMmanager";

    public GameObject? archeryWrapper;
    public archeryCont? theArcheryCont;
    public raycastShoot? theRaycast;
    public OpponentController? theOpponent;
    public Animator? opponentAnim;
    public Template? OponentPrefebs;
    public Template? arrowObj;
    public Transform? releasePos;
    public bool throwArrow = true;
    public GameObject? yourTurn;
    public GameObject? OpponentTurn;
    private string? _myParticipantId;
    public UiText? test;
    public UiText? test2;
    public UiText? test3;
    public string url = "";
    public UiPicture? tex;
    /// <summary>The picture standing in the scene, once there is one.</summary>
    public pictureSprite? sr;
    /// <summary>Where the opponent's picture stands in the scene.</summary>
    public static readonly Vector3 SpritePosition = new(1.5f, 1.5f, 17f);
    public Vector3 hitPosition;
    public Vector3 reciveHitPos;
    public float boolInt;
    public float turnSet;
    public float sendTurn;
    public int i;

    /// <summary>
    /// Seconds between two aim messages at least. A frame sends the bow's aim as it is then (the newest
    /// wins), but at most one goes out per interval, so a fast screen (144 Hz, 240 Hz, uncapped) streams
    /// no more than a 60 Hz one and stays well inside what the duel server relays for a player.
    /// </summary>
    public float aimInterval = 1f / 60f;

    /// <summary>Set by the match manager once the duel has a result (or the opponent left): no more aim is streamed.</summary>
    public bool duelEnded;

    /// <summary>What the picture routine came to: a decoded picture, or the reason the default avatar shows.</summary>
    public ProfilePicture.Outcome? PictureOutcome { get; private set; }

    private MPgamemanager? _manager;
    private int _opponentShots;
    private bool _shotPointSet;
    private double _nextAimAt = double.NegativeInfinity;
    // A frame that comes a little early still sends (frame times wobble); the pace stays one per interval.
    private const double AimSlack = 0.002;
    // Texts of the turn lines for the values last shown, so an unchanged frame makes no new text.
    private float _permShown = float.NaN;
    private string _permText = "";
    private Vector3 _hitShown = new(float.NaN);
    private float _hitPermShown = float.NaN;
    private string _hitText = "";

    // The engine keeps one controller for its whole life, so it is looked up once rather than every frame.
    private MultiplayerController? _controller;
    private MultiplayerController Controller => _controller ??= MultiplayerController.Instance(Engine);

    protected override void Start()
    {
        test = Engine.Ui.FindText("MPtext4");
        test2 = Engine.Ui.FindText("MPtext5");
        test3 = Engine.Ui.FindText("MPtext2");
        _manager = Find("gameManager")?.GetComponent<MPgamemanager>();
        SetupMutliplayer();
        Controller.SendMyUpdate2();
        StartCoroutine(profilpic());
        // Whatever arrived while the scene loaded is applied now that the turn is decided.
        Controller.DuelStateReady(this);
        if (Controller.OpponentGone) OpponentLeft(Controller.CutShortBy);
    }

    public void SetupMutliplayer()
    {
        _myParticipantId = Controller.GetMyParticipantId();
        var all = Controller.GetAllPlayers();
        foreach (var _ in all)
        {
            // The first seat shoots first; in a rematch the other begins, and so on in turn.
            if (Controller.FirstShooter(all)?.ParticipantId == _myParticipantId)
            {
                SetText(test, "Your Turn");
                turnSet = 1;
                sendTurn = 0;
            }
            else
            {
                SetText(test, "Opponent Turn : ");
                turnSet = 0;
                sendTurn = 1;
            }
        }
    }

    protected override void Update()
    {
        if (theArcheryCont != null) theArcheryCont.isStart = true;
        bool ready = theRaycast != null && theRaycast.throwBool;
        PrintDebug(ready ? "True" : "False");

        if (turnSet == 1f)
        {
            theOpponent?.GameObject.SetActive(false);
            archeryWrapper?.SetActive(true);
            // Once the duel has its result, neither turn is announced any more.
            yourTurn?.SetActive(!duelEnded);
            OpponentTurn?.SetActive(false);
            if (archeryWrapper != null && !duelEnded && AimDue())
            {
                var q = archeryWrapper.Transform.Rotation;
                Controller.SendMyUpdate(q.X, q.Y);
            }
            if (ready) i = 0;
            else
            {
                int before = i;
                i++;
                if (before == 0 && theRaycast != null)
                {
                    // The point the arrow keeps (a re-aim since the loose moves nothing, here or there).
                    if (!_shotPointSet) hitPosition = theRaycast.hitPosition;
                    _shotPointSet = false;
                    Controller.SendUpdateHitpos(hitPosition, 1f);
                }
            }
            SetText(test, ready ? "Your Turn:True" : "Your Turn:False");
        }
        else if (turnSet == 0f)
        {
            theOpponent?.GameObject.SetActive(true);
            if (archeryWrapper != null && archeryWrapper.ActiveSelf) LowerBow();
            archeryWrapper?.SetActive(false);
            OpponentTurn?.SetActive(!duelEnded);
            yourTurn?.SetActive(false);
            // A duel that has its result replays no further shot.
            if (boolInt == 1f && !duelEnded) LaunchReplay();
            if (boolInt != _permShown)
            {
                _permShown = boolInt;
                _permText = "Opponent Turn Hit Permission:" + MultiplayerController.Num(boolInt);
            }
            SetText(test, _permText);
        }

        if (reciveHitPos != _hitShown || boolInt != _hitPermShown)
        {
            _hitShown = reciveHitPos;
            _hitPermShown = boolInt;
            _hitText = "Hitpos: " + VectorText(reciveHitPos) + "PermisionInt : " + MultiplayerController.Num(boolInt);
        }
        SetText(test3, _hitText);
    }

    /// <summary>The opponent's shot, flown again here from where the opponent loosed it to the point it aimed at.</summary>
    private void LaunchReplay()
    {
        if (arrowObj == null || releasePos == null) return;
        // The launch point follows from the aimed point (the bow is at the same place on both devices),
        // so the replay flies the very line of the shot and strikes what the shooter's arrow struck.
        releasePos.Position = DuelRange.LaunchPointFor(reciveHitPos);
        var copy = Instantiate(arrowObj, releasePos.Position, arrowObj.Rotation);
        var replay = copy.GetComponent<MParrowScript>();
        if (replay != null) replay.theHipPos = reciveHitPos;
        boolInt = 0;
        throwArrow = false;
        opponentAnim = theOpponent?.GetComponentInChildren<Animator>(true);
        opponentAnim?.SetBool("turn", false);
        opponentAnim?.SetBool("throw", true);
    }

    /// <summary>
    /// The bow is put away for the opponent's turn: a draw still held ends here, since the shot
    /// controller cannot see the button let go while it is hidden and would keep a drawn bow and a
    /// half-spent hold bar for the next turn.
    /// </summary>
    private void LowerBow()
    {
        var shot = theRaycast;
        if (shot == null) return;
        shot.TimeBarIncreas();
        shot.IsTimeOut = false;
        shot.isStop = false;
        shot.cancelBTN?.GameObject.SetActive(false);
        shot.cancelEffect?.GameObject.SetActive(false);
        shot.theAnimator?.SetBool("turn", false);
    }

    /// <summary>Whether this frame may send an aim: one per <see cref="aimInterval"/> of real time, on a steady beat.</summary>
    private bool AimDue()
    {
        double now = Time.realtimeSinceStartup;
        if (now + AimSlack < _nextAimAt) return false;
        // On the beat after the last one, or, after a pause in the stream (a stall, the other's turn), one from now.
        _nextAimAt = Math.Max(_nextAimAt + aimInterval, now + aimInterval - AimSlack);
        return true;
    }

    /// <summary>
    /// The local shot has resolved: the opponent's turn, and the bow is put away at once. Left up until
    /// this frame's end, a button held across the turn's end and let go now would loose an arrow in
    /// the opponent's turn.
    /// </summary>
    public void PassTurn()
    {
        turnSet = 0;
        if (archeryWrapper == null || !archeryWrapper.ActiveSelf) return;
        LowerBow();
        archeryWrapper.SetActive(false);
    }

    /// <summary>The local arrow has left the bow aimed at <paramref name="point"/>: that is what the hit message carries.</summary>
    public void ShotLoosed(Vector3 point)
    {
        hitPosition = point;
        _shotPointSet = true;
    }

    /// <summary>Counts a shot the opponent announced; false once they have announced every arrow of the duel.</summary>
    public bool TakeOpponentShot()
    {
        if (_manager != null && _opponentShots >= _manager.MaxArrow) return false;
        _opponentShots++;
        return true;
    }

    public void setArrowInfo(string senderId, float rotX, float rotY)
    {
        theOpponent?.SetRotatCont(senderId, rotX, rotY);
        opponentAnim = theOpponent?.GetComponentInChildren<Animator>(true);
        opponentAnim?.SetBool("turn", true);
        opponentAnim?.SetBool("throw", false);
    }

    public void HitVectorPos(Vector3 point, float permission)
    {
        reciveHitPos = point;
        boolInt = permission;
    }

    /// <summary>A turn message changes nothing: each device passes the turn by itself.</summary>
    public void turnSetOption(float turn) { }

    public void LeaveGameMP() => Controller.leaveMPgame();

    public void testPrint() => PrintDebug("Hellow testPrint");

    /// <summary>The other player has left the room (or the room was lost, <paramref name="why"/>): the duel ends with the totals so far.</summary>
    public void OpponentLeft(string? why = null)
    {
        duelEnded = true;
        _manager?.OpponentLeft(why);
    }

    /// <summary>
    /// The opponent's picture: waits one frame and then for an address (the picture message may come
    /// later than the duel opens), downloads it away from the frame and shows it; any failure keeps
    /// the drawn default avatar.
    /// </summary>
    private IEnumerator profilpic()
    {
        yield return null;
        while (string.IsNullOrEmpty(url)) yield return null;
        var download = ProfilePicture.Fetch(url, Controller.Client.PictureServer, Engine.Log);
        while (!download.IsCompleted) yield return null;
        var outcome = download.Result;
        PictureOutcome = outcome;
        if (outcome.Picture == null) yield break;
        tex = outcome.Picture;
        theOpponent?.ShowPicture(outcome.Picture);
        // And in the scene: this object moves to the picture's place and shows it there. While this
        // player aims it stays out of sight, since at that place it stands in front of the target.
        Transform.Position = SpritePosition;
        sr = GameObject.GetComponent<pictureSprite>() ?? GameObject.AddComponent<pictureSprite>();
        sr.hiddenWhile = () => turnSet == 1f && !duelEnded;
        sr.Show(outcome.Picture);
    }

    private static string VectorText(Vector3 v) =>
        "(" + v.X.ToString("F1", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("F1", CultureInfo.InvariantCulture) + ", " + v.Z.ToString("F1", CultureInfo.InvariantCulture) + ")";

    private static void SetText(UiText? t, string s)
    {
        if (t != null && !ReferenceEquals(t.text, s)) t.text = s;
    }
}

/// <summary>What hears the opponent's aim.</summary>
public interface MPUpdateListener
{
    void setArrowInfo(string senderId, float rotX, float rotY);
}
