using System.Globalization;
using System.Numerics;
using Archery.Engine;

namespace Archery.Game;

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
    // Cans standing in the set of the shot being watched, and whether every shot so far brought its whole set down.
    private int _setCans;
    private bool _everyCanDown = true;

    public const string CanTag = "can";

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
            _setCans = CansInShownSet();
        }

        if (isTimeStart && stayTime < Time.time)
        {
            if (theManager != null) arrowNo = theManager.currentArrow;
            cameraObj?.SetActive(false);
            isTimeStart = false;
            theManager?.addScore(canCount);
            if (canCount < _setCans) _everyCanDown = false;
            if (theRaycast != null) theRaycast.throwBool = true;
            if (theManager != null && theManager.currentArrow == 0)
            {
                theManager.gameOver = true;
                theManager.MoreArrowBool(true);
                if (_everyCanDown) Achievements.Unlock(Engine, Achievements.EveryCanDown);
            }
        }
    }

    private readonly List<Transform> _walk = new();

    private int CansInShownSet()
    {
        foreach (var set in new[] { allCan1, allCan2, allCan3 })
        {
            if (set == null || !set.ActiveSelf) continue;
            int n = 0;
            _walk.Clear();
            _walk.Add(set.Transform);
            while (_walk.Count > 0)
            {
                var t = _walk[^1];
                _walk.RemoveAt(_walk.Count - 1);
                if (t.GameObject.Tag == CanTag) n++;
                for (int i = 0; i < t.ChildCount; i++) _walk.Add(t.GetChild(i));
            }
            return n;
        }
        return 0;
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
