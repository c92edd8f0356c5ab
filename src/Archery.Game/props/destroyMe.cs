using Archery.Engine;
using Archery.Game.Platforms;
using Archery.Game.Shooting;
using Archery.Game.Stage;

namespace Archery.Game.Props;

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
        else if (theManager != null && !LaterShotPending()) theManager.gameOver = true;
        theManager?.ZoomReset();
    }

    /// <summary>
    /// The last arrow was loosed while this stuck arrow still stood: that later shot settles the stage
    /// (its own marker, miss or far limit ends it), so ending it now would leave its points out.
    /// </summary>
    private bool LaterShotPending()
    {
        if (FindWithTag("arrow") != null) return true;
        foreach (var other in Engine.FindObjectsOfType<destroyMe>())
            if (other != this && !other._expired) return true;
        return false;
    }
}
