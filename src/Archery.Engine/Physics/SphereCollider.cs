using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Archery.Engine;

/// <summary>A ball; under a non-uniform scale it takes the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override RigidBodyShape CreateShape(Vector3 scale)
        => new SphereShape(Extent(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}
