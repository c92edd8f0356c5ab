using System.Numerics;

namespace Archery.Engine;

/// <summary>A half-line from <see cref="origin"/> along <see cref="direction"/> (unit length when built with the constructor).</summary>
public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float len = direction.Length();
        this.direction = len > 1e-12f ? direction / len : direction;
    }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;

    public override readonly string ToString() => $"Ray({origin} -> {direction})";
}
