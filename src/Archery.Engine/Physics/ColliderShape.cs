using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Archery.Engine;

/// <summary>A collider's volume placed in its body's frame; carries the collider so hits and contacts find it at once.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;
    public readonly PhysicsBody Body;

    public ColliderShape(RigidBodyShape shape, JVector offset, JMatrix rotation, Collider collider, PhysicsBody body)
        : base(shape, offset, rotation)
    {
        Collider = collider;
        Body = body;
    }
}
