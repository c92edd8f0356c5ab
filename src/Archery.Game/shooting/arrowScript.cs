using System.Numerics;
using Archery.Engine;
using Archery.Game.Props;
using Archery.Game.Stage;
using Archery.Game.UI;

namespace Archery.Game.Shooting;

/// <summary>
/// The flying arrow of a ring stage: travels the line from the release point to the aim point at a
/// fixed speed, drives its chase camera, and scores its first contact.
/// </summary>
public class arrowScript : Component
{
    public Template? releaseArrow;
    public GameObject? CameraObj;
    public float cameraStartTime = 1f;
    public float maxCamerafollowZ = 45f;
    public raycastShoot? theRaycast;
    public archeryCont? theCont;
    public gamemanager? theManager;
    public GameObject? releasePos;
    public GameObject? targetHitObj;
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

    private float _restingSince = -1f;
    private bool _settled;

    protected override void Awake()
    {
        startTime = Time.time;
        cameraStartTimeRat = Time.time + cameraStartTime;
        theRaycast = Find("Main Camera")?.GetComponent<raycastShoot>();
        releasePos = Find("releasePos");
        theCont = Find("ArcheryWrap")?.GetComponent<archeryCont>();
        theManager = Find("gameManager")?.GetComponent<gamemanager>();
        theManager?.LessArrow();
        RandomRange = Random.Range(0, 6);
        maxDestroyPos = maxCamerafollowZ + 30f;
    }

    protected override void Update()
    {
        if (_settled || theRaycast == null || releasePos == null) return;

        if (CameraObj != null && !CameraObj.IsDestroyed)
            iscamOff = ArrowFlight.Chase(CameraObj, Transform.Position, iscamOff, cameraStartTimeRat, (int)RandomRange, maxCamerafollowZ, theCont?.Transform, Time);

        float t = ArrowFlight.Fly(Transform, releasePos.Transform.Position, theRaycast.hitPosition, startTime, speed, speedRT, Time, out journeyLength);

        if (Transform.Position.Z > maxDestroyPos)
        {
            PassedFarLimit();
            return;
        }

        // An arrow that rests at its aim point and touched nothing settles as a miss, so a stage never hangs.
        if (ArrowFlight.RestedAtPoint(t, ref _restingSince, restGraceTime, Time)) Miss();
    }

    private void PassedFarLimit()
    {
        _settled = true;
        if (theManager != null && theManager.gameOver) theRaycast!.isCamMove = true;
        else theRaycast!.throwBool = true;
        theCont?.setRotation(0, 0);
        theManager?.addScore(0);
        RemoveArrowAndCamera();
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
            if (theRaycast != null)
            {
                if (releaseArrow != null) targetHitObj = theRaycast.hitGameobject();
                ArrowFlight.Stick(Engine, releaseArrow, theRaycast.hitPosition, targetHitObj);
            }
            theRaycast?.showPoint(index);
            theManager?.addScore(HitScore.Points(other.Tag));
            if (theRaycast != null && targetHitObj?.GetComponentInParent<targetFace>() is { } face)
                theManager?.NoteLanding(face.OnFace(theRaycast.hitPosition), HitScore.Points(other.Tag));
            RemoveArrowAndCamera();
        }
        else
        {
            strikePuff.Spawn(Engine, Transform.Position, DustColor);
            Miss();
        }
    }

    /// <summary>The puff of an arrow that strikes scenery.</summary>
    public static readonly Color DustColor = new(168, 140, 100);

    private void Miss()
    {
        _settled = true;
        ArrowFlight.FreeAim(theRaycast);
        theManager?.addScore(0);
        if (theManager != null && theManager.currentArrow == 0) theManager.gameOver = true;
        RemoveArrowAndCamera();
    }

    private void RemoveArrowAndCamera()
    {
        // The camera may have been re-parented to the bow; remove it on its own.
        if (CameraObj != null) Destroy(CameraObj);
        Destroy(GameObject);
    }
}
