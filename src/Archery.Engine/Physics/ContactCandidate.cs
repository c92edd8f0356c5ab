using System.Numerics;

namespace Archery.Engine;

/// <summary>A touch found during one step, before it is known to be a first touch.</summary>
internal struct ContactCandidate
{
    public ulong Key;
    public bool Trigger;
    public PhysicsBody A;
    public PhysicsBody B;
    public Collider ColliderA;
    public Collider ColliderB;
    /// <summary>Shapes that touched, for working out the point later when it is not known yet.</summary>
    public ColliderShape? ShapeA;
    public ColliderShape? ShapeB;
    public bool HasPoint;
    public Vector3 Point;
    /// <summary>Unit normal pointing from A toward B.</summary>
    public Vector3 Normal;
}
