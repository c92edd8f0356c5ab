using System.Numerics;
using Archery.Engine;
using Archery.Game.Props;
using Archery.Game.Shooting;
using Archery.Game.UI;

namespace Archery.Game.Duel;

/// <summary>
/// The opponent's arrow as the watching device replays it: flies from "testTransformPos" to the point
/// the hit message carried and scores where it strikes here, for the opponent.
/// </summary>
public class MParrowScript : Component
{
    public Template? releaseArrow;
    public Template? releaseArrowRB;
    public GameObject? CameraObj;
    public MPgameUpdate? theMpgameUdate;
    public float cameraStartTime = 1f;
    public float maxCamerafollowZ = 45f;
    public Vector3 theHipPos = new(0, 5, 40);
    public RigidBody? myRB;
    public MPgamemanager? theManager;
    public GameObject? releasePos;
    public GameObject? targetHitObj;
    public int c;
    public Vector3 dir;
    public float speed = 5f;
    public float speedRT = 5f;
    public float startTime;
    public float journeyLength;
    public float cameraStartTimeRat;
    public float RandomRange;
    public float maxDestroyPos;
    public bool iscamOff;
    /// <summary>Seconds the replay may rest at its point with no contact before it counts as a miss.</summary>
    public float restGraceTime = 0.5f;

    private float _restingSince = -1f;
    private bool _settled;

    protected override void Awake()
    {
        startTime = Time.time;
        cameraStartTimeRat = Time.time + cameraStartTime;
        theMpgameUdate = Find(MPgameUpdate.ObjectName)?.GetComponent<MPgameUpdate>();
        releasePos = Find("testTransformPos");
        myRB = GetComponent<RigidBody>();
        theManager = Find("gameManager")?.GetComponent<MPgamemanager>();
        theManager?.LessArrowOpp();
        RandomRange = Random.Range(0, 6);
        maxDestroyPos = maxCamerafollowZ + 30f;
    }

    protected override void Update()
    {
        if (_settled || releasePos == null) return;

        if (CameraObj != null && !CameraObj.IsDestroyed) CameraFollow();

        var from = releasePos.Transform.Position;
        float t = ArrowFlight.Fly(Transform, from, theHipPos, startTime, speed, speedRT, Time, out journeyLength);
        dir = theHipPos - Transform.Position;

        if (Transform.Position.Z > maxDestroyPos)
        {
            Resolve();
            return;
        }
        if (ArrowFlight.RestedAtPoint(t, ref _restingSince, restGraceTime, Time)) Resolve();
    }

    /// <summary>The chase camera rides with the arrow; past its limit it only stops following and stays at that depth.</summary>
    public void CameraFollow()
    {
        var cam = CameraObj!;
        var ct = cam.Transform;
        if (iscamOff)
        {
            var p = ct.Position;
            ct.Position = new Vector3(p.X, p.Y, maxCamerafollowZ);
            return;
        }
        if (cameraStartTimeRat < Time.time) cam.SetActive(true);
        ArrowFlight.Watch(ct, Transform.Position, Time);
        ct.Position = ArrowFlight.Drift((int)RandomRange, ct.Position);
        if (ct.Position.Z > maxCamerafollowZ) iscamOff = true;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        int before = c;
        c++;
        if (before != 0 || _settled) return;
        int index = HitScore.PopupIndex(other.Tag);
        if (index < 0)
        {
            strikePuff.Spawn(Engine, Transform.Position, arrowScript.DustColor);
            Resolve();
            return;
        }
        _settled = true;
        ArrowFlight.Stick(Engine, releaseArrow, theHipPos, other);
        theManager?.addScoreOpp(HitScore.Points(other.Tag));
        RemoveArrowAndCamera();
    }

    /// <summary>Struck no ring or flew past its limit: the turn comes back here at once.</summary>
    private void Resolve()
    {
        _settled = true;
        if (theMpgameUdate != null)
        {
            theMpgameUdate.throwArrow = true;
            theMpgameUdate.turnSet = 1;
        }
        RemoveArrowAndCamera();
    }

    private void RemoveArrowAndCamera()
    {
        if (CameraObj != null) Destroy(CameraObj);
        Destroy(GameObject);
    }
}
