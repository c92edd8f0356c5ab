using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Archery.Engine;

/// <summary>An axis-aligned box in the object's space, <see cref="size"/> being its full extents.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override RigidBodyShape CreateShape(Vector3 scale)
        => new BoxShape(Extent(size.X * scale.X), Extent(size.Y * scale.Y), Extent(size.Z * scale.Z));
}
