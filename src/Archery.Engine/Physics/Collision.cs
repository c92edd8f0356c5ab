using System.Numerics;

namespace Archery.Engine;

/// <summary>A first contact between two bodies, as one party sees it.</summary>
public sealed class Collision
{
    /// <summary>The other party: the object with its rigid body, else the collider's object.</summary>
    public GameObject gameObject { get; internal set; } = null!;
    /// <summary>The collider of the other party that was touched.</summary>
    public Collider collider { get; internal set; } = null!;
    /// <summary>World point of the first touch.</summary>
    public Vector3 point { get; internal set; }
    /// <summary>Contact normal pointing from the other party toward the receiver.</summary>
    public Vector3 normal { get; internal set; }
    /// <summary>Velocity of the other party relative to the receiver just before the touch.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    public Transform transform => gameObject.Transform;
    /// <summary>The other party's rigid body, if it has one.</summary>
    public RigidBody? rigidbody => collider.attachedRigidbody;
}
