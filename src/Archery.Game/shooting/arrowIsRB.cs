using Archery.Engine;
using Archery.Game.Stage;

namespace Archery.Game.Shooting;

/// <summary>
/// The launched arrow left where a can-stage arrow struck a can: thrown onward into the stack by one
/// step of force and flown by the physics engine, then removed after its delay. While the stage is
/// over, launched arrows stay where they lie.
/// </summary>
public class arrowIsRB : Component
{
    public float destroyTime = 3f;
    public RigidBody? myRb;
    public gamemanager? theManager;
    public float destroyTimeRat;
    public bool isGameOver;

    /// <summary>Force for one physics step along the arrow's forward direction.</summary>
    public const float LaunchForce = 1500f;

    protected override void Awake()
    {
        theManager = Find("gameManager")?.GetComponent<gamemanager>();
        myRb = GetComponent<RigidBody>();
        myRb?.AddForce(Transform.Forward * LaunchForce);
        destroyTimeRat = Time.time + destroyTime;
    }

    protected override void Update()
    {
        isGameOver = theManager != null && theManager.gameOver;
        if (destroyTimeRat < Time.time && !isGameOver) Destroy(GameObject);
    }
}
