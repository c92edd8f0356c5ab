using System.Numerics;
using Jitter2.Dynamics;

namespace Archery.Engine;

/// <summary>
/// One simulated body: the object that owns it (the one with the rigid body, or a lone collider's object),
/// its colliders and the Jitter body built from them. The record outlives rebuilds of the Jitter body, so
/// contact state and the id used for ordering stay put while colliders come and go.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly int Id;
    public readonly GameObject Owner;
    public RigidBody? Rb;
    public readonly List<Collider> Colliders = new();
    public readonly List<ColliderShape> Shapes = new();
    public Jitter2.Dynamics.RigidBody? Jitter;

    // Wanted layout, filled while reconciling.
    public bool Wanted;
    public RigidBody? WantedRb;
    public readonly List<Collider> WantedColliders = new();

    /// <summary>Pose of the transform as last pushed to or pulled from the body.</summary>
    public Vector3 LastPosition;
    public Quaternion LastRotation = Quaternion.Identity;
    /// <summary>Body pose at the start of the current step (where a sweep starts).</summary>
    public Vector3 StepStartPosition;
    public Quaternion StepStartRotation = Quaternion.Identity;
    /// <summary>Velocity going into the current step (for the relative velocity of a contact).</summary>
    public Vector3 StepVelocity;
    /// <summary>The transform moved this body during the current step.</summary>
    public bool MovedByTransform;
    /// <summary>This step's sweep or overlap test covered this body.</summary>
    public bool Checked;
    /// <summary>A lone collider's object that has moved at least once: it is kinematic from then on.</summary>
    public bool EverMoved;
    /// <summary>The next transform move is a jump: no sweep along the way.</summary>
    public bool TeleportPending;
    /// <summary>Jumped this step: what it stands in now is tested instead of a sweep.</summary>
    public bool Jumped;
    /// <summary>How far the body went this step.</summary>
    public float SweepLength;
    /// <summary>A dynamic body faster than this per step is swept after the step.</summary>
    public float SweepDistance = float.PositiveInfinity;
    /// <summary>The fixed step the damping factors were computed for (NaN: recompute).</summary>
    public float DampingStep = float.NaN;

    public PhysicsBody(int id, GameObject owner)
    {
        Id = id;
        Owner = owner;
    }

    /// <summary>Moved by its transform rather than by the solver.</summary>
    public bool TransformDriven => Rb == null || Rb.isKinematic;
    public bool IsDynamic => Rb != null && !Rb.isKinematic;
    /// <summary>A dynamic body that was awake when the step began: the solver's narrow phase saw it this step.</summary>
    public bool AwakeAtStepStart;

    public void InvalidateDamping() => DampingStep = float.NaN;

    public override string ToString() => Owner.Name + "#" + Id;
}
