using System.Numerics;
using Archery.Engine;

namespace Archery.Game.UI;

/// <summary>
/// A ring target: a straw boss ("0") and the rings "1" … "10" and "bullseye", each a thin disc with
/// its own collider and tag. Smaller discs sit slightly in front of larger ones, so the front-most
/// disc under any point of the face is the ring that point belongs to.
/// </summary>
public static class RingTarget
{
    public const float DiscThickness = 0.02f;
    public const float DiscStep = 0.012f;

    public static readonly Color Gold = new(250, 206, 42);
    public static readonly Color Red = new(224, 52, 48);
    public static readonly Color Blue = new(36, 150, 222);
    public static readonly Color Black = new(34, 34, 38);
    public static readonly Color White = new(244, 244, 240);
    public static readonly Color Straw = new(214, 178, 104);

    public sealed record Parts(GameObject Root, GameObject Face, GameObject Middle);

    /// <summary>Outer radius of a ring by tag, for a face of radius <paramref name="r"/>.</summary>
    public static float RadiusOf(string tag, float r) => tag switch
    {
        HitScore.Bullseye => r / 20f,
        "0" => r * 1.12f,
        _ => r * (11 - int.Parse(tag)) / 10f,
    };

    public static Color ColorOf(string tag) => tag switch
    {
        HitScore.Bullseye => new Color(255, 226, 90),
        "10" or "9" => Gold,
        "8" or "7" => Red,
        "6" or "5" => Blue,
        "4" or "3" => Black,
        "2" or "1" => White,
        _ => Straw,
    };

    public static readonly string[] Tags = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10", HitScore.Bullseye };

    public static Parts Build(GameEngine e, Vector3 centre, float radius, Transform? parent = null)
    {
        var root = Kit.Obj(e, "Target", parent, centre);
        var face = Kit.Obj(e, "Face", root.Transform);
        for (int k = 0; k < Tags.Length; k++)
        {
            var tag = Tags[k];
            float r = RadiusOf(tag, radius);
            var ring = Kit.Obj(e, "Ring " + tag, face.Transform, new Vector3(0, 0, -DiscStep * k));
            ring.Tag = tag;
            var col = ring.AddComponent<CylinderCollider>();
            col.radius = r;
            col.height = DiscThickness;
            col.axis = 2;
            // Thin dividing lines between rings: a slightly larger dark disc just behind each coloured one.
            var color = ColorOf(tag);
            Kit.Mesh(e, "Disc", ring.Transform, MeshKind.Cylinder, Vector3.Zero, new Vector3(2 * r, DiscThickness, 2 * r), color, Kit.Euler(90, 0, 0));
            if (tag is not "0" and not HitScore.Bullseye)
            {
                var line = tag is "4" or "3" ? new Color(200, 200, 200) : new Color(40, 40, 40);
                Kit.Mesh(e, "Line", ring.Transform, MeshKind.Cylinder, new Vector3(0, 0, DiscThickness * 0.3f), new Vector3(2 * r + 0.02f, DiscThickness, 2 * r + 0.02f), line, Kit.Euler(90, 0, 0));
            }
        }
        // The X of the bullseye.
        Kit.Mesh(e, "Cross", face.Transform, MeshKind.Box, new Vector3(0, 0, -DiscStep * Tags.Length), new Vector3(radius / 30f, radius / 200f, 0.002f), Black, Kit.Euler(0, 0, 45));
        Kit.Mesh(e, "Cross2", face.Transform, MeshKind.Box, new Vector3(0, 0, -DiscStep * Tags.Length), new Vector3(radius / 30f, radius / 200f, 0.002f), Black, Kit.Euler(0, 0, -45));

        var middle = Kit.Obj(e, "TargetMiddle", root.Transform, new Vector3(0, 0, -0.2f));
        return new Parts(root, face, middle);
    }

    /// <summary>A wooden easel behind the target; the legs are solid, so an arrow that strikes them misses.</summary>
    public static void Stand(GameEngine e, Transform target, float radius, float groundY)
    {
        var wood = new Color(120, 82, 48);
        float h = target.Position.Y - groundY;
        // Front legs from the ground to the top of the face, leaning back so they stay behind it.
        for (int side = -1; side <= 1; side += 2)
        {
            var leg = Kit.Mesh(e, "Leg", target, MeshKind.Box, new Vector3(side * radius * 0.5f, (radius * 0.8f - h) * 0.5f, 0.35f),
                new Vector3(0.14f, h + radius * 0.8f, 0.14f), wood, Kit.Euler(6, 0, -side * 4));
            leg.AddComponent<BoxCollider>().size = Vector3.One;
        }
        var back = Kit.Mesh(e, "BackLeg", target, MeshKind.Box, new Vector3(0, -h * 0.5f, 1.2f), new Vector3(0.12f, h + radius * 0.4f, 0.12f), wood, Kit.Euler(24, 0, 0));
        back.AddComponent<BoxCollider>().size = Vector3.One;
    }
}
