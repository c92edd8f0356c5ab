namespace Archery.Engine;

/// <summary>
/// The built-in meshes. Each is a unit mesh centred at the object's origin and stretched by the
/// object's world scale:
/// <list type="bullet">
/// <item>Box: 1 × 1 × 1.</item>
/// <item>Sphere: diameter 1.</item>
/// <item>Cylinder: diameter 1, height 1 along local Y, capped at both ends (a thin one is a target disc).</item>
/// <item>Cone: base of diameter 1 at y −0.5, apex at y +0.5.</item>
/// <item>Plane: 1 × 1 in the XZ plane, seen from above (+Y).</item>
/// <item>Disc: diameter 1 in the XZ plane, seen from both sides.</item>
/// <item>Capsule: diameter 1, height 2 along local Y (hemispheres end at y ±1).</item>
/// <item>Quad: 1 × 1 in the XY plane, facing −Z (towards a camera that looks along +Z).</item>
/// </list>
/// </summary>
public enum MeshKind
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Plane,
    Disc,
    Capsule,
    Quad,
}
