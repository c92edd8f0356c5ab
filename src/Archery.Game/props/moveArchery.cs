/*
 * Start fixes two end points, and Update moves the object toward one until it arrives, then heads
 * for the other. It moves only while the raycastShoot found on "Main Camera" has throwBool set.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game.Shooting;

namespace Archery.Game.Props;

/// <summary>Carries its object back and forth between two marked points while the bow is ready.</summary>
public class moveArchery : Component
{
    public GameObject? platFormTran;
    public GameObject? targetTran;
    public float moveSpeed = 1f;
    private raycastShoot? theRaycast;
    private Vector3 posA;
    private Vector3 posB;
    private Vector3 nextPos;
    private bool isThrow;

    protected override void Start()
    {
        // Both ends are read once, so moving a marker later changes nothing; a missing marker
        // leaves the object's starting position as that end.
        posA = platFormTran?.Transform.Position ?? Transform.Position;
        posB = targetTran?.Transform.Position ?? Transform.Position;
        nextPos = posB;
        theRaycast = Find("Main Camera")?.GetComponent<raycastShoot>();
    }

    protected override void Update()
    {
        isThrow = theRaycast != null && theRaycast.throwBool;
        if (!isThrow) return;
        Transform.Position = MathEx.MoveTowards(Transform.Position, nextPos, moveSpeed * Time.deltaTime);
        if (Vector3.Distance(Transform.Position, nextPos) <= 0.1)
        {
            if (SamePoint(nextPos, posB)) nextPos = posA;
            else if (SamePoint(nextPos, posA)) nextPos = posB;
        }
    }

    /// <summary>
    /// Compares squared lengths, so points match within about 0.00001 units.
    /// </summary>
    private static bool SamePoint(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 9.99999944e-11f;
}
