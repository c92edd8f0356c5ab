using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Archery.Engine;

/// <summary>
/// A capsule along <see cref="direction"/> (0 = X, 1 = Y, 2 = Z); <see cref="height"/> is the total length
/// including both round ends, never less than the diameter.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (along, across) = AxisScales(scale, direction);
        float r = Extent(radius * across);
        float total = MathF.Abs(height * along);
        float straight = float.IsFinite(total) ? MathF.Max(total - 2f * r, 0f) : 0f;
        return new CapsuleShape(r, straight);
    }

    internal override Quaternion AxisRotation => AxisFromY(direction);
}
