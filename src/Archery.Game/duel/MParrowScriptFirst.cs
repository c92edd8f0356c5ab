using System.Numerics;
using Archery.Engine;
using Archery.Game.Props;
using Archery.Game.Shooting;
using Archery.Game.UI;

namespace Archery.Game.Duel;

/// <summary>
/// The local player's arrow in a duel: flies, follows and scores like the stage's arrow, and passes the
/// turn at once when it misses or flies past its far limit (a hit passes it when its return view ends).
/// Unlike a stage's arrow it keeps the aim it was loosed with: the other device has already been told
/// where it lands and replays exactly that line, so a tap, a turn or a cancel during the flight must
/// not move it here either.
/// </summary>
public class MParrowScriptFirst : Component
{
    public Template? releaseArrow;
    public GameObject? CameraObj;
    public float cameraStartTime = 1f;
    public float maxCamerafollowZ = 45f;
    public raycastShoot? theRaycast;
    public archeryCont? theCont;
    public MPgamemanager? theManager;
    public GameObject? releasePos;
    public GameObject? targetHitObj;
    public MPgameUpdate? theMpgameUpdate;
    public int c;
    public float speed = 5f;
    public float speedRT = 5f;
    public float startTime;
    public float journeyLength;
    public float cameraStartTimeRat;
    public float RandomRange;
    public float maxDestroyPos;
    public bool iscamOff;
    /// <summary>Seconds an arrow may rest at its aim point with no contact before it counts as a miss.</summary>
    public float restGraceTime = 0.5f;

    /// <summary>The point the shot was aimed at when it left the bow, and what the aim ray struck there.</summary>
    public Vector3 aimPoint;
    public GameObject? aimObject;
    /// <summary>Where the shot's line starts: the one the watching device's replay starts from too.</summary>
    public Vector3 launchPoint;

    private float _restingSince = -1f;
    private bool _settled;

    protected override void Awake()
    {
        startTime = Time.time;
        cameraStartTimeRat = Time.time + cameraStartTime;
        theMpgameUpdate = Find(MPgameUpdate.ObjectName)?.GetComponent<MPgameUpdate>();
        theRaycast = Find("Main Camera")?.GetComponent<raycastShoot>();
        releasePos = Find("releasePos");
        theCont = Find("ArcheryWrap")?.GetComponent<archeryCont>();
        theManager = Find("gameManager")?.GetComponent<MPgamemanager>();
        theManager?.LessArrow();
        if (theRaycast != null)
        {
            aimPoint = theRaycast.hitPosition;
            aimObject = theRaycast.hitGameobject();
        }
        launchPoint = DuelRange.LaunchPointFor(aimPoint);
        theMpgameUpdate?.ShotLoosed(aimPoint);
        RandomRange = Random.Range(0, 6);
        maxDestroyPos = maxCamerafollowZ + 30f;
        PrintDebug("printing111111");
        theMpgameUpdate?.testPrint();
    }

    protected override void Update()
    {
        if (_settled || theRaycast == null || releasePos == null) return;

        if (CameraObj != null && !CameraObj.IsDestroyed) CameraFollow();

        float t = ArrowFlight.Fly(Transform, launchPoint, aimPoint, startTime, speed, speedRT, Time, out journeyLength);

        if (Transform.Position.Z > maxDestroyPos)
        {
            PassedFarLimit();
            return;
        }
        if (ArrowFlight.RestedAtPoint(t, ref _restingSince, restGraceTime, Time)) Miss();
    }

    /// <summary>The chase camera rides with the arrow, and past its limit rejoins the bow and stays at that depth.</summary>
    public void CameraFollow() =>
        iscamOff = ArrowFlight.Chase(CameraObj!, Transform.Position, iscamOff, cameraStartTimeRat, (int)RandomRange, maxCamerafollowZ, theCont?.Transform, Time);

    private void PassedFarLimit()
    {
        _settled = true;
        if (theManager != null && theManager.gameOver) theRaycast!.isCamMove = true;
        else theRaycast!.throwBool = true;
        theMpgameUpdate?.PassTurn();
        theCont?.setRotation(0, 0);
        RemoveArrowAndCamera();
        if (theMpgameUpdate != null) theMpgameUpdate.throwArrow = true;
        theRaycast.scopeObj?.SetActive(true);
        if (theManager != null && theManager.currentArrow == 0) theManager.gameOver = true;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        int before = c;
        c++;
        if (before != 0 || _settled) return;
        theCont?.setRotation(0, 0);

        int index = HitScore.PopupIndex(other.Tag);
        if (index >= 0)
        {
            _settled = true;
            targetHitObj = aimObject;
            ArrowFlight.Stick(Engine, releaseArrow, aimPoint, targetHitObj);
            theRaycast?.showPoint(index);
            theManager?.addScore(HitScore.Points(other.Tag));
            RemoveArrowAndCamera();
        }
        else
        {
            strikePuff.Spawn(Engine, Transform.Position, arrowScript.DustColor);
            Miss();
        }
    }

    /// <summary>Struck something that is no ring (or rests without touching anything): the turn passes now.</summary>
    private void Miss()
    {
        _settled = true;
        ArrowFlight.FreeAim(theRaycast);
        theMpgameUpdate?.PassTurn();
        if (theManager != null && theManager.currentArrow == 0) theManager.gameOver = true;
        RemoveArrowAndCamera();
    }

    private void RemoveArrowAndCamera()
    {
        if (CameraObj != null) Destroy(CameraObj);
        Destroy(GameObject);
    }
}
