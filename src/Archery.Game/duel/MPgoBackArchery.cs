using Archery.Engine;
using Archery.Game.Shooting;

namespace Archery.Game.Duel;

/// <summary>
/// The return view of an arrow stuck in the duel's target: backs away from it as in a stage, and when
/// it ends passes the turn, to the opponent after a local shot (<see cref="isTurnPlayer"/>) or back to
/// this player after a replayed one. While this device's duel is over it neither passes nor leaves.
/// </summary>
public class MPgoBackArchery : Component
{
    public float destroyTime = 1.5f;
    public float lowY = -2f;
    public float maxZ = 200f;
    public bool isTurnPlayer;
    public float destroyTimeRat;
    public raycastShoot? theRaycast;
    public MPgameUpdate? theMpgameUpdate;
    public MPgamemanager? theManager;
    public bool isGameOver;

    /// <summary>The view's display time has run out (it passes the turn now, or would if the duel were not over).</summary>
    public bool DisplayOver => destroyTimeRat < Time.time || isGameOver;

    protected override void Start()
    {
        destroyTimeRat = Time.time + destroyTime;
        if (Find("Main Camera") is { } cam) theRaycast = cam.GetComponent<raycastShoot>();
        theMpgameUpdate = Find(MPgameUpdate.ObjectName)?.GetComponent<MPgameUpdate>();
        theManager = Find("gameManager")?.GetComponent<MPgamemanager>();
    }

    protected override void Update()
    {
        isGameOver = theManager != null && theManager.gameOver;
        if (destroyTimeRat < Time.time && !isGameOver)
        {
            End();
            return;
        }
        var p = Transform.Position;
        if (p.Y < lowY || p.Z > maxZ)
        {
            if (!isGameOver) End();
            return;
        }
        ReturnView.Step(Transform, Time);
    }

    private void End()
    {
        if (theMpgameUpdate != null) theMpgameUpdate.throwArrow = true;
        Destroy(GameObject);
        MPturnSet();
    }

    public void MPturnSet()
    {
        if (theMpgameUpdate == null) return;
        if (isTurnPlayer)
        {
            theMpgameUpdate.sendTurn = 1;
            if (theRaycast != null) theRaycast.throwBool = true;
            theMpgameUpdate.PassTurn();
        }
        else theMpgameUpdate.turnSet = 1;
    }
}
