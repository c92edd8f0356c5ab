using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Archery.Engine;

/// <summary>
/// Makes an object a simulated body: dynamic (gravity, forces, contacts move it and its transform follows)
/// or kinematic (its transform moves it; it pushes dynamic bodies and reports what it touches, swept
/// between steps so it never passes through thin things unnoticed). Colliders of the object and of its
/// descendants without a rigid body of their own form its shape.
/// </summary>
public sealed class RigidBody : Component, IEngineAware
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _continuous;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsBody? Body;
    /// <summary>Force (and mass × acceleration) to act during the next step, in newtons.</summary>
    internal Vector3 PendingForce;
    /// <summary>Forces at points for the next step: (force, world point).</summary>

    private Jitter2.Dynamics.RigidBody? Live => Body?.Jitter;

    void IEngineAware.OnAttached() => Engine.Physics.Register(this);

    /// <summary>Mass in kilograms (at least 1e-4).</summary>
    public float mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 1f;
            if (Live is { MotionType: MotionType.Dynamic } b) BodyRegistry.SetMass(b, _mass);
        }
    }

    /// <summary>A kinematic body is moved by its transform only; forces do not act on it.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value) { PendingForce = Vector3.Zero; }
            if (Body != null) Engine.Physics.OnMotionChanged(Body);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Live is { } b) b.AffectedByGravity = value; }
    }

    /// <summary>Linear drag per second: the velocity shrinks by 1/(1 + drag·dt) each step.</summary>
    public float drag
    {
        get => _drag;
        set { _drag = float.IsFinite(value) ? MathF.Max(value, 0f) : 0f; Body?.InvalidateDamping(); }
    }

    /// <summary>Angular drag per second, applied like <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = float.IsFinite(value) ? MathF.Max(value, 0f) : 0f; Body?.InvalidateDamping(); }
    }

    /// <summary>Continuous collision for a fast dynamic body, so the solver stops it at thin walls.</summary>
    public bool continuousCollision
    {
        get => _continuous;
        set { _continuous = value; if (Live is { } b) b.EnableCcd = value; }
    }

    /// <summary>World velocity in units per second. A kinematic body reports the speed its transform moved at.</summary>
    public Vector3 velocity
    {
        get => Live is { } b ? (Vector3)b.Velocity : _velocity;
        set
        {
            if (!IsFinite(value)) return;
            _velocity = value;
            if (Live is { MotionType: MotionType.Dynamic } b) b.Velocity = value;
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => Live is { } b ? (Vector3)b.AngularVelocity : _angularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            _angularVelocity = value;
            if (Live is { MotionType: MotionType.Dynamic } b) b.AngularVelocity = value;
        }
    }

    /// <summary>
    /// Pushes the body. <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> act during the next
    /// physics step only (call them every step for a lasting push); impulses and velocity changes act at once.
    /// Kinematic bodies ignore all of them.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: ApplyImpulseNow(force); break;
            case ForceMode.VelocityChange: ApplyImpulseNow(force * _mass); break;
        }
    }

    /// <summary>Puts the body at a pose without sweeping the way there: nothing between is touched.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        Engine.Physics.Teleport(GameObject);
    }

    public bool IsSleeping() => Live is { } b && !b.IsActive;

    // Used by the world when the body is built or dropped.
    internal Vector3 StoredVelocity { get => _velocity; set => _velocity = value; }
    internal Vector3 StoredAngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    private void ApplyImpulseNow(Vector3 impulse)
    {
        if (Live is { MotionType: MotionType.Dynamic } b)
        {
            JVector j = impulse;
            b.ApplyImpulse(j);
        }
        else _velocity += impulse / _mass;
    }

    private static bool IsFinite(Vector3 v) => JitterConvert.IsFinite(v);
}
