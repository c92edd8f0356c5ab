using System.Globalization;
using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Platforms;
using Archery.Game.Shooting;
using Archery.Game.Stage;

namespace Archery.Game.Props;

/// <summary>
/// Runs a can stage from the object "canManager", which also carries the counting volume (a trigger):
/// every can that enters it is one point. The can-stage arrow opens the can view when its chase view
/// ends; when the view closes, the cans counted become the shot's score, the next set of cans is put
/// up from the arrows left, and the bow is ready again or the stage ends.
/// </summary>
public class canManager : Component
{
    public GameObject? cameraObj;
    public GameObject? allCan1, allCan2, allCan3;
    public float stayTimeRat;
    public bool isStart;
    private raycastShoot? theRaycast;
    private gamemanager? theManager;
    private float stayTime;
    public int canCount;
    private int arrowNo;
    private bool isTimeStart;

    public const string CanTag = "can";
    /// <summary>How long past its time the view waits for cans still coming down (off a shelf or a toppling stack).</summary>
    public const float MaxFallWait = 1.5f;
    /// <summary>A can moving faster than this (m/s) above the height of a can standing on the floor is still coming down.</summary>
    public const float FallingSpeed = 0.1f;

    /// <summary>The can view is open, or opens this frame: it will score the shot and give it back when it closes.</summary>
    public bool ViewOpen => isStart || isTimeStart;

    protected override void Start()
    {
        theManager = Find("gameManager")?.GetComponent<gamemanager>();
        theRaycast = Find("Main Camera")?.GetComponent<raycastShoot>();
    }

    protected override void Update()
    {
        // The set for the arrows left; other counts (0 at the start) leave the sets as they are.
        switch (arrowNo)
        {
            case 3: ShowSet(allCan1); break;
            case 2: ShowSet(allCan2); break;
            case 1: ShowSet(allCan3); break;
        }

        if (isStart)
        {
            cameraObj?.SetActive(true);
            isTimeStart = true;
            isStart = false;
            stayTime = Time.time + stayTimeRat;
        }

        // The view closes at its time, unless cans of the set are still on their way down: those may yet
        // reach the counting volume, so it waits for them (never long).
        if (isTimeStart && stayTime < Time.time && (Time.time > stayTime + MaxFallWait || !CansComingDown()))
        {
            if (theManager != null) arrowNo = theManager.currentArrow;
            cameraObj?.SetActive(false);
            isTimeStart = false;
            theManager?.addScore(canCount);
            if (theRaycast != null) theRaycast.throwBool = true;
            if (theManager != null && theManager.currentArrow == 0)
            {
                theManager.gameOver = true;
                theManager.MoreArrowBool(true);
            }
        }
    }

    private readonly List<Transform> _walk = new();

    private GameObject? ShownSet()
        => allCan1 is { ActiveSelf: true } ? allCan1 : allCan2 is { ActiveSelf: true } ? allCan2 : allCan3 is { ActiveSelf: true } ? allCan3 : null;

    private bool CansComingDown()
    {
        if (ShownSet() is { } set)
        {
            _walk.Clear();
            _walk.Add(set.Transform);
            while (_walk.Count > 0)
            {
                var t = _walk[^1];
                _walk.RemoveAt(_walk.Count - 1);
                if (t.GameObject.Tag == CanTag && t.Position.Y > CanSets.Height && t.GameObject.GetComponent<RigidBody>() is { } body
                    && !body.IsSleeping() && body.velocity.LengthSquared() > FallingSpeed * FallingSpeed) return true;
                for (int i = 0; i < t.ChildCount; i++) _walk.Add(t.GetChild(i));
            }
            return false;
        }
        return false;
    }

    private void ShowSet(GameObject? shown)
    {
        allCan1?.SetActive(allCan1 == shown);
        allCan2?.SetActive(allCan2 == shown);
        allCan3?.SetActive(allCan3 == shown);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody?.GameObject ?? other.GameObject;
        if (body.Tag != CanTag) return;
        canCount++;
        var listener = theRaycast != null ? theRaycast.Transform.Position : Vector3.Zero;
        AudioRequests.CanArround(Engine, listener);
        Print("sss" + Format(listener));
    }

    private static string Format(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:F2}, {p.Y:F2}, {p.Z:F2})");
}
