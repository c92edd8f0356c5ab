using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// Draws one of the built-in meshes (<see cref="MeshKind"/>) at its object's pose, sized by the
/// object's world scale, in its material's colour. A colour with alpha below 255 is drawn blended,
/// after the opaque meshes.
/// </summary>
public sealed class MeshRenderer : Component, IEngineAware
{
    public MeshKind mesh = MeshKind.Box;
    public Material material = new();
    /// <summary>Hidden renderers are skipped; the object and its other components go on.</summary>
    public bool visible = true;
    /// <summary>
    /// A promise that the mesh stays where it is, in the same colour (scenery): the window then draws
    /// all such meshes of a scene together in one batch. A window that sees one move or change colour
    /// after all drops the promise (sets this false) and draws it on its own from then on.
    /// </summary>
    public bool isStatic;

    public Color color { get => material.color; set => material.color = value; }
    /// <summary>Unlit: full colour, no shading.</summary>
    public bool emissive { get => material.unlit; set => material.unlit = value; }

    public bool IsTransparent => material.color.a < 255;

    void IEngineAware.OnAttached() => GameObject.Scene.RenderSettings.Renderables.Renderers.Add(this);

    protected internal override void OnDestroy() => SceneRenderables.Drop(GameObject.Scene.RenderSettings.Renderables.Renderers, this);

    /// <summary>Model matrix of the mesh (System.Numerics row-vector convention).</summary>
    public Matrix4x4 localToWorldMatrix => Transform.LocalToWorld;
}
