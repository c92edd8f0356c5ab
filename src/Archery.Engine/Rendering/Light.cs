using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// A directional light such as the sun: it shines along its object's +Z. Meshes get Lambert
/// shading from it plus the scene's ambient colour (<see cref="RenderSettings.ambientLight"/>).
/// </summary>
public sealed class Light : Component, IEngineAware
{
    public Color color = new(255, 246, 228);
    public float intensity = 1f;

    void IEngineAware.OnAttached() => GameObject.Scene.RenderSettings.Renderables.Lights.Add(this);

    protected internal override void OnDestroy() => SceneRenderables.Drop(GameObject.Scene.RenderSettings.Renderables.Lights, this);

    /// <summary>The direction the light travels, a unit vector.</summary>
    public Vector3 direction => Vector3.Normalize(Transform.Forward);
}
