using System.Numerics;
using Archery.Engine;

namespace Archery.Game.Props;

/// <summary>The face of a ring target: where on it a struck point lies, in face radii.</summary>
public class targetFace : Component
{
    /// <summary>Radius of the scoring face (the outer edge of ring 1), in metres.</summary>
    public float radius = 1f;

    /// <summary>A world point on the face as (right, up) in face radii from the centre.</summary>
    public Vector2 OnFace(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return radius > 0 ? new Vector2(local.X, local.Y) / radius : Vector2.Zero;
    }
}
