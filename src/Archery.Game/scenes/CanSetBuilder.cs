using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Props;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>Puts up the can sets of a can stage: the tins, their labels and lids, and any raised boards.</summary>
public static class CanSetBuilder
{
    private static readonly Color Tin = new(200, 204, 210);
    private static readonly Color[] Labels =
    {
        new(214, 48, 42), new(40, 110, 210), new(246, 190, 36), new(52, 160, 80), new(236, 236, 228),
    };

    /// <summary>The three sets named by <paramref name="layout"/> on the shelf whose top middle is <paramref name="shelfTop"/>; only the first is shown.</summary>
    public static GameObject[] Build(GameEngine e, Vector3 shelfTop, IReadOnlyList<string>? layout = null)
    {
        layout ??= CanSets.Classic;
        var sets = new GameObject[CanSets.Names.Length];
        int colour = 0;
        for (int s = 0; s < sets.Length; s++)
        {
            var arrangement = CanSets.Catalogue[layout[s]];
            var set = Kit.Obj(e, CanSets.Names[s], null, shelfTop);
            foreach (var (centre, size) in arrangement.Boards)
                Kit.SolidBox(e, "CanBoard", set.Transform, centre, size, new Color(136, 96, 58));
            foreach (var p in arrangement.Cans) Can(e, set.Transform, p, Labels[colour++ % Labels.Length]);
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
        body.mass = CanSets.Mass;
        // Tins roll far on a hard floor; damping keeps a knocked can near where it fell.
        body.drag = 0.3f;
        body.angularDrag = 2.5f;
        var col = can.AddComponent<CylinderCollider>();
        col.radius = CanSets.Radius;
        col.height = CanSets.Height;
        Kit.Mesh(e, "Tin", can.Transform, MeshKind.Cylinder, Vector3.Zero, new Vector3(2 * CanSets.Radius, CanSets.Height, 2 * CanSets.Radius), Tin);
        Kit.Mesh(e, "Label", can.Transform, MeshKind.Cylinder, Vector3.Zero, new Vector3(2 * CanSets.Radius + 0.006f, CanSets.Height * 0.62f, 2 * CanSets.Radius + 0.006f), label);
        Kit.Mesh(e, "Band", can.Transform, MeshKind.Cylinder, Vector3.Zero, new Vector3(2 * CanSets.Radius + 0.01f, CanSets.Height * 0.08f, 2 * CanSets.Radius + 0.01f), Color.Lerp(label, Color.White, 0.6f));
        Kit.Mesh(e, "Lid", can.Transform, MeshKind.Cylinder, new Vector3(0, CanSets.Height * 0.5f, 0), new Vector3(2 * CanSets.Radius * 0.86f, 0.008f, 2 * CanSets.Radius * 0.86f), new Color(160, 164, 172));
        return can;
    }
}
