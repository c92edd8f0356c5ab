using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Archery.Engine;

/// <summary>
/// A solid (or, with <see cref="isTrigger"/>, a sensing) volume on an object. Colliders of an object with a
/// <see cref="RigidBody"/>, and of its descendants without one, move with that body; a collider with no
/// rigid body above it is fixed in the world and follows its transform.
/// Sizes are read when the body is built (at the next physics step after it was added) and are scaled by
/// the object's world scale at that moment.
/// </summary>
public abstract class Collider : Component, IEngineAware
{
    /// <summary>A trigger pushes nothing; it reports bodies entering it through OnTriggerEnter.</summary>
    public bool isTrigger;
    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 center;

    internal int Id;
    internal PhysicsBody? Body;

    /// <summary>The rigid body this collider moves with, if any (known once physics has seen it).</summary>
    public RigidBody? attachedRigidbody => Body?.Rb;

    void IEngineAware.OnAttached() => Engine.Physics.Register(this);

    /// <summary>The volume centred on the origin, sized in world units for the given (positive) scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Turns the volume's local Y axis (the axis of round shapes) to the collider's axis.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>Smallest size Jitter accepts; a collapsed volume keeps this instead of failing.</summary>
    internal const float MinExtent = 1e-4f;

    internal static float Extent(float v) => MathF.Max(MathF.Abs(float.IsFinite(v) ? v : 0f), MinExtent);

    /// <summary>Rotation taking local Y to the axis 0 (X), 1 (Y) or 2 (Z).</summary>
    internal static Quaternion AxisFromY(int axis) => axis switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    /// <summary>Scale along the axis and the largest scale across it.</summary>
    internal static (float Along, float Across) AxisScales(Vector3 scale, int axis) => axis switch
    {
        0 => (scale.X, MathF.Max(scale.Y, scale.Z)),
        2 => (scale.Z, MathF.Max(scale.X, scale.Y)),
        _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
    };
}
