using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// A directional light such as the sun: it shines along its object's +Z. Meshes get Lambert
/// shading from it plus the scene's ambient colour (<see cref="RenderSettings.ambientLight"/>).
/// </summary>
public sealed class Light : Component
{
    public Color color = new(255, 246, 228);
    public float intensity = 1f;

    /// <summary>The direction the light travels, a unit vector.</summary>
    public Vector3 direction => Vector3.Normalize(Transform.Forward);
}
