using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Archery.Engine;

/// <summary>
/// A round slab along <see cref="axis"/> (0 = X, 1 = Y, 2 = Z), centred on <see cref="Collider.center"/>.
/// A target face is a thin cylinder with axis Z.
/// </summary>
public sealed class CylinderCollider : Collider
{
    public float radius = 0.5f;
    public float height = 1f;
    public int axis = 1;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (along, across) = AxisScales(scale, axis);
        return new CylinderShape(Extent(height * along), Extent(radius * across));
    }

    internal override Quaternion AxisRotation => AxisFromY(axis);
}
