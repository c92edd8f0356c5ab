using System.Numerics;
using Archery.Engine;
using Archery.Game.Platforms;
using Archery.Game.Props;
using Archery.Game.Stage;

namespace Archery.Game.Shooting;

/// <summary>
/// The flying arrow of a can stage. It flies like the ring-stage arrow, but its chase camera hands
/// over to the can view, and a can it strikes is pushed and a launched arrow flies on into the stack.
/// The can view scores the shot and gives it back when it closes.
///
/// A shot that ends before the hand-over (it struck something short of the cans, or came to rest at
/// a near aim point) settles as a miss: a zero slot, the bow ready again, and the stage over after
/// the last arrow. Otherwise no view would ever open to settle it and the stage would hang. A can
/// stage never offers more arrows: whichever way its last shot ends, the result follows.
/// </summary>
public class arrowRBScript : Component
{
    public Template? releaseArrowRB;
    public GameObject? CameraObj;
    public float cameraStartTime = 1f;
    public float maxCamerafollowZ = 45f;
    public raycastShoot? theRaycast;
    public archeryCont? theCont;
    public gamemanager? theManager;
    public canManager? theCanManager;
    public GameObject? releasePos;
    public int c;
    public float speed = 5f;
    public float speedRT = 5f;
    public float startTime;
    public float journeyLength;
    public float cameraStartTimeRat;
    public float RandomRange;
    public float maxDestroyPos;
    /// <summary>Seconds an arrow may rest at its aim point with no contact before its shot is settled.</summary>
    public float restGraceTime = 0.5f;

    /// <summary>Force on a struck can, for one physics step along the arrow's flight.</summary>
    public const float CanPush = 300f;

    private bool _handedOver;
    private bool _settled;
    private float _restingSince = -1f;

    protected override void Awake()
    {
        startTime = Time.time;
        cameraStartTimeRat = Time.time + cameraStartTime;
        theRaycast = Find("Main Camera")?.GetComponent<raycastShoot>();
        releasePos = Find("releasePos");
        theCont = Find("ArcheryWrap")?.GetComponent<archeryCont>();
        theManager = Find("gameManager")?.GetComponent<gamemanager>();
        theCanManager = Find("canManager")?.GetComponent<canManager>();
        if (theCanManager != null) theCanManager.canCount = 0;
        theManager?.LessArrow();
        RandomRange = Random.Range(0, 6);
        maxDestroyPos = maxCamerafollowZ + 40f;
        AudioRequests.Play(Engine, "arrowGo");
    }

    protected override void Update()
    {
        if (_settled || theRaycast == null || releasePos == null) return;

        if (Transform.Position.Z > maxDestroyPos)
        {
            PassedFarLimit();
            return;
        }

        var to = theRaycast.hitPosition;
        float t = ArrowFlight.Fly(Transform, releasePos.Transform.Position, to, startTime, speed, speedRT, Time, out journeyLength);

        if (!_handedOver && CameraObj != null && !CameraObj.IsDestroyed) ChaseStep(to);

        // Resting at the aim point without a touch: settle it as if it had struck scenery there.
        if (ArrowFlight.RestedAtPoint(t, ref _restingSince, restGraceTime, Time)) StruckScenery();
    }

    private void ChaseStep(Vector3 aim)
    {
        var cam = CameraObj!;
        if (cameraStartTimeRat < Time.time) cam.SetActive(true);
        var ct = cam.Transform;
        ArrowFlight.Watch(ct, Transform.Position, Time);

        // Drift only for a near aim point off the line of sight's height.
        if (aim.Z < maxCamerafollowZ && aim.Y != 0f)
            ct.Position = ArrowFlight.Drift((int)RandomRange, ct.Position, aim.Y > 0f ? 1f : -1f);

        if (ct.Position.Z > maxCamerafollowZ)
        {
            Destroy(cam);
            _handedOver = true;
            if (theCanManager != null) theCanManager.isStart = true;
        }
    }

    /// <summary>
    /// Flew past everything. While the can view is open it gives the shot back and ends the stage when
    /// it closes; giving the bow back here as well would let the next arrow be loosed into a view still
    /// counting for this one (its count lost, the result shown before the last count).
    /// </summary>
    private void PassedFarLimit()
    {
        _settled = true;
        bool viewSettles = theCanManager != null && theCanManager.ViewOpen;
        if (!viewSettles)
        {
            if (theManager != null && theManager.gameOver) theRaycast!.isCamMove = true;
            else theRaycast!.throwBool = true;
        }
        theCont?.setRotation(0, 0);
        theManager?.addScore(0);
        Destroy(GameObject);
        theRaycast!.scopeObj?.SetActive(true);
        theCanManager?.cameraObj?.SetActive(false);
        if (!viewSettles) EndStageAfterLastArrow();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        int before = c;
        c++;
        if (before != 0 || _settled) return;
        theCont?.setRotation(0, 0);
        if (!_handedOver)
        {
            Miss();
            return;
        }

        var other = collision.gameObject;
        if (other.Tag == canManager.CanTag)
        {
            _settled = true;
            if (releaseArrowRB != null && theRaycast != null) Instantiate(releaseArrowRB, theRaycast.hitPosition, releaseArrowRB.Rotation);
            other.GetComponent<RigidBody>()?.AddForce(Transform.Forward * CanPush);
            AudioRequests.Play(Engine, "canHit");
            Remove();
        }
        else StruckScenery();
    }

    /// <summary>A touch of anything but a can once the view is open: a zero slot; the view still scores its count.</summary>
    private void StruckScenery()
    {
        if (!_handedOver)
        {
            Miss();
            return;
        }
        _settled = true;
        theManager?.addScore(0);
        Remove();
    }

    /// <summary>Settled before the can view opened: like a ring-stage miss.</summary>
    private void Miss()
    {
        _settled = true;
        if (theRaycast != null)
        {
            theRaycast.throwBool = true;
            theRaycast.scopeObj?.SetActive(true);
        }
        theManager?.addScore(0);
        EndStageAfterLastArrow();
        Remove();
    }

    /// <summary>With no arrow left the stage ends; like the can view, straight to the result (a can stage offers no more arrows).</summary>
    private void EndStageAfterLastArrow()
    {
        if (theManager == null || theManager.currentArrow != 0) return;
        theManager.gameOver = true;
        theManager.MoreArrowBool(true);
    }

    private void Remove()
    {
        // The body stops touching at once: until the removal at the end of the frame a further
        // physics step would otherwise shove whatever the arrow is lodged in.
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider collider) collider.Enabled = false;
        Destroy(GameObject);
    }
}
