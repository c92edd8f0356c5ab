using System.Numerics;

namespace Archery.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at <see cref="point"/>, pointing out of the struck collider.</summary>
    public Vector3 normal;
    /// <summary>Distance from the ray origin, in units of the (normalised) ray direction.</summary>
    public float distance;
    /// <summary>The collider component that was struck.</summary>
    public Collider collider;
    /// <summary>The object carrying the rigid body of the struck collider, else the collider's own object.</summary>
    public GameObject gameObject;
    public readonly Transform transform => gameObject.Transform;
    /// <summary>The rigid body the struck collider belongs to, if any.</summary>
    public readonly RigidBody? rigidbody => collider?.attachedRigidbody;
}
