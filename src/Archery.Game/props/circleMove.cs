using System.Numerics;
using Archery.Engine;
using Archery.Game.Shooting;

namespace Archery.Game.Props;

/// <summary>Spins its object about its own forward axis while the bow is ready.</summary>
public class circleMove : Component
{
    public float speed = 20f;
    private raycastShoot? theRaycast;
    private bool isThrow;

    protected override void Start() => theRaycast = Find("Main Camera")?.GetComponent<raycastShoot>();

    protected override void Update()
    {
        isThrow = theRaycast != null && theRaycast.throwBool;
        if (isThrow) Transform.Rotate(new Vector3(0, 0, speed * Time.deltaTime));
    }
}
