using System.Numerics;
using Archery.Engine;
using Archery.Game.Stage;

namespace Archery.Game.Shooting;

/// <summary>
/// The return view on the stuck arrow: backs away toward the shooting line while keeping the
/// arrow in view, then gives the shot back and removes itself.
/// </summary>
public class goBackArchery : Component
{
    public float destroyTime = 1.5f;
    public float lowY = -2f;
    public float maxZ = 200f;
    public float destroyTimeRat;
    public raycastShoot? theRaycast;
    public gamemanager? theManager;
    public bool isGameOver;

    protected override void Start()
    {
        destroyTimeRat = Time.time + destroyTime;
        theRaycast = Find("Main Camera")?.GetComponent<raycastShoot>();
        theManager = Find("gameManager")?.GetComponent<gamemanager>();
    }

    protected override void Update()
    {
        isGameOver = theManager != null && theManager.gameOver;
        if (destroyTimeRat < Time.time && !isGameOver)
        {
            GiveBack();
        }
        var p = Transform.Position;
        if (p.Y < lowY || p.Z > maxZ)
        {
            if (!isGameOver) GiveBack();
            return;
        }
        ReturnView.Step(Transform, Time);
    }

    private void GiveBack()
    {
        if (theRaycast != null) theRaycast.throwBool = true;
        Destroy(GameObject);
    }
}
