using System.Numerics;
using Archery.Engine;

namespace Archery.Game;

/// <summary>
/// The cans of a can stage: oversized tins (28 cm across, 40 cm tall), large enough that the physics
/// engine's contact slop (a centimetre at most) does not show, and the three sets a stage puts up in turn.
/// </summary>
public static class CanSets
{
    public const float Radius = 0.14f;
    public const float Height = 0.40f;
    public const float Mass = 1.2f;
    /// <summary>Space between neighbouring cans, so nothing starts pressed together.</summary>
    public const float Gap = 0.02f;
    public const float Pitch = 2 * Radius + Gap;

    private static readonly Color Tin = new(200, 204, 210);
    private static readonly Color[] Labels =
    {
        new(214, 48, 42), new(40, 110, 210), new(246, 190, 36), new(52, 160, 80), new(236, 236, 228),
    };

    /// <summary>Names of the sets, in the order the can manager shows them.</summary>
    public static readonly string[] Names = { "allCan1", "allCan2", "allCan3" };

    /// <summary>
    /// Can centres of a set, relative to the middle of the shelf top (x across, y up, z down the range):
    /// 0 the classic pyramid 4-3-2-1, one can deep (10); 1 a block two deep, four wide, with two cans
    /// on top (10); 2 a pyramid two deep, 3-2-1 (9). A set two deep hides cans behind the front row,
    /// so a shot low into the front knocks the can behind as well.
    /// </summary>
    public static List<Vector3> Layout(int set)
    {
        var cans = new List<Vector3>();
        switch (set)
        {
            case 0:
                for (int row = 0; row < 4; row++) Row(cans, 4 - row, 0f, row, 0f);
                break;
            case 1:
                Row(cans, 4, 0f, 0, -0.5f * Pitch);
                Row(cans, 4, 0f, 0, 0.5f * Pitch);
                Row(cans, 1, -Pitch, 1, 0f);
                Row(cans, 1, Pitch, 1, 0f);
                break;
            default:
                Row(cans, 3, 0f, 0, -0.5f * Pitch);
                Row(cans, 3, 0f, 0, 0.5f * Pitch);
                Row(cans, 2, 0f, 1, 0f);
                Row(cans, 1, 0f, 2, 0f);
                break;
        }
        return cans;
    }

    /// <summary>Where a player best aims an arrow at a set, relative to the middle of the shelf top.</summary>
    public static Vector3 PlanPoint(int set) => new(0, Height * 0.5f, -0.2f);

    private static void Row(List<Vector3> into, int count, float centreX, int row, float z)
    {
        float y = row * (Height + Gap * 0.25f) + Height * 0.5f + 0.002f;
        for (int i = 0; i < count; i++)
            into.Add(new Vector3(centreX + (i - (count - 1) * 0.5f) * Pitch, y, z));
    }

    /// <summary>The three sets on the shelf whose top middle is <paramref name="shelfTop"/>; only the first is shown.</summary>
    public static GameObject[] Build(GameEngine e, Vector3 shelfTop)
    {
        var sets = new GameObject[Names.Length];
        int colour = 0;
        for (int s = 0; s < sets.Length; s++)
        {
            var set = Kit.Obj(e, Names[s], null, shelfTop);
            foreach (var p in Layout(s)) Can(e, set.Transform, p, Labels[colour++ % Labels.Length]);
            sets[s] = set;
            if (s > 0) set.SetActive(false);
        }
        return sets;
    }

    /// <summary>One can: a dynamic body tagged "can" with a tin body, a printed label and a lid.</summary>
    public static GameObject Can(GameEngine e, Transform set, Vector3 localPos, Color label)
    {
        var can = Kit.Obj(e, "Can", set, localPos);
        can.Tag = canManager.CanTag;
        var body = can.AddComponent<RigidBody>();
        body.mass = Mass;
        // Tins roll far on a hard floor; damping keeps a knocked can near where it fell.
        body.drag = 0.3f;
        body.angularDrag = 2.5f;
        var col = can.AddComponent<CylinderCollider>();
        col.radius = Radius;
        col.height = Height;
        Kit.Mesh(e, "Tin", can.Transform, MeshKind.Cylinder, Vector3.Zero, new Vector3(2 * Radius, Height, 2 * Radius), Tin);
        Kit.Mesh(e, "Label", can.Transform, MeshKind.Cylinder, Vector3.Zero, new Vector3(2 * Radius + 0.006f, Height * 0.62f, 2 * Radius + 0.006f), label);
        Kit.Mesh(e, "Band", can.Transform, MeshKind.Cylinder, Vector3.Zero, new Vector3(2 * Radius + 0.01f, Height * 0.08f, 2 * Radius + 0.01f), Color.Lerp(label, Color.White, 0.6f));
        Kit.Mesh(e, "Lid", can.Transform, MeshKind.Cylinder, new Vector3(0, Height * 0.5f, 0), new Vector3(2 * Radius * 0.86f, 0.008f, 2 * Radius * 0.86f), new Color(160, 164, 172));
        return can;
    }
}
