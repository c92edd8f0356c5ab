using Archery.Engine;

namespace Archery.Game;

/// <summary>
/// The hit marker on a stuck arrow: plays the hit sound, and after its lifetime removes the stuck
/// arrow and either hands the bow back or, with no arrow left, ends the stage.
/// </summary>
public class destroyMe : Component
{
    public float destroyTime = 2f;
    private raycastShoot? theRaycastShoot;
    private gamemanager? theManager;
    private float destroyT;
    private bool _expired;

    protected override void Start()
    {
        destroyT = Time.time + destroyTime;
        theRaycastShoot = Find("Main Camera")?.GetComponent<raycastShoot>();
        theManager = Find("gameManager")?.GetComponent<gamemanager>();
        AudioRequests.Play(Engine, "arrowHit");
    }

    protected override void Update()
    {
        if (_expired || !(destroyT < Time.time)) return;
        // The object goes at the end of this frame; act once.
        _expired = true;
        Destroy(GameObject);
        if (theManager != null && theManager.currentArrow != 0)
        {
            theRaycastShoot?.scopeObj?.SetActive(true);
            if (theRaycastShoot != null) theRaycastShoot.isResetRot = false;
        }
        else if (theManager != null) theManager.gameOver = true;
        theManager?.ZoomReset();
    }
}
