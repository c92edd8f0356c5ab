using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Props;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>
/// Builds a can stage from its definition: a shelf on trestles at (targetX, targetY, distance) — targetY
/// is the height of the shelf top — with the three can sets on it, a red mat around it marking the
/// counting volume of "canManager", a fence behind, and the can-view camera watching the shelf.
/// </summary>
public static class CanStageScene
{
    public const float ShelfWidth = 3.2f;
    public const float ShelfDepth = 0.7f;
    public const float ShelfThickness = 0.08f;
    /// <summary>The counting volume reaches this far in front of the shelf and to each side of its middle.</summary>
    public const float CountFront = 2.5f;
    public const float CountHalfWidth = 4.5f;
    /// <summary>The fence stands this far behind the shelf; the counting volume reaches it, so no can rolls out behind.</summary>
    public const float FenceBehind = 5.5f;
    /// <summary>Depth of the can-view camera: above the aiming and chase cameras.</summary>
    public const float CanViewDepth = 3f;

    public static void Build(GameEngine e, StageDefinition def, bool hasNext)
    {
        // One pass finds a launched arrow's first strike each step; more passes cost a few milliseconds
        // while it ploughs into a stack and catch little a player could see.
        e.Physics.ContinuousCollisionPasses = 1;
        var basics = StageBasics.Begin(e, def);
        var rig = basics.Rig;
        var shelfTop = new Vector3(def.TargetX, def.TargetY, def.Distance);

        Shelf(e, shelfTop);
        var fence = Fence(e, shelfTop);
        fence.AddComponent<spawnArray>().stillArray = ArrowTemplates.Standing();
        var sets = CanSetBuilder.Build(e, shelfTop, def.Cans);

        var view = CanView(e, shelfTop);
        var manager = Counter(e, shelfTop);
        manager.cameraObj = view;
        manager.allCan1 = sets[0];
        manager.allCan2 = sets[1];
        manager.allCan3 = sets[2];
        manager.stayTimeRat = def.CanViewTime;

        rig.Shooter.theArrow = CanArrowTemplates.Flying(def, CanArrowTemplates.Launched());
        rig.Shooter.targetMidlePointObj = Kit.Obj(e, "CansMiddle", null, shelfTop + new Vector3(0, 0.6f, 0));

        StageBasics.Finish(e, def, basics, hasNext);
        Banner(e, manager);
    }

    /// <summary>A plank on two trestles with a striped skirt in front; all of it is solid.</summary>
    private static void Shelf(GameEngine e, Vector3 top)
    {
        var wood = new Color(150, 104, 62);
        Kit.Still(Kit.SolidBox(e, "CanShelf", null, top - new Vector3(0, ShelfThickness * 0.5f, 0), new Vector3(ShelfWidth, ShelfThickness, ShelfDepth), wood));
        float legHeight = top.Y - ShelfThickness;
        for (int side = -1; side <= 1; side += 2)
        {
            Kit.Still(Kit.SolidBox(e, "Trestle", null, new Vector3(top.X + side * (ShelfWidth * 0.5f - 0.3f), legHeight * 0.5f, top.Z),
                new Vector3(0.12f, legHeight, ShelfDepth * 0.8f), new Color(110, 76, 44)));
        }
        // The skirt hangs just behind the front edge, so a can knocked forward drops clear of it.
        var skirt = Kit.Obj(e, "Skirt", null, new Vector3(top.X, legHeight * 0.5f, top.Z - ShelfDepth * 0.5f + 0.06f));
        skirt.AddComponent<BoxCollider>().size = new Vector3(ShelfWidth - 0.1f, legHeight, 0.03f);
        int stripes = 8;
        for (int i = 0; i < stripes; i++)
        {
            float w = (ShelfWidth - 0.1f) / stripes;
            Kit.Mesh(e, "Stripe", skirt.Transform, MeshKind.Box, new Vector3(-(ShelfWidth - 0.1f) * 0.5f + (i + 0.5f) * w, 0, 0),
                new Vector3(w, legHeight, 0.03f), i % 2 == 0 ? new Color(206, 44, 40) : new Color(244, 240, 228));
        }
        Kit.Still(skirt);
    }

    /// <summary>A board fence behind the shelf that stops arrows flying past the cans.</summary>
    private static GameObject Fence(GameEngine e, Vector3 top)
    {
        float height = top.Y + 3f;
        var fence = Kit.SolidBox(e, "Fence", null, new Vector3(top.X, height * 0.5f, top.Z + FenceBehind + 0.15f), new Vector3(14f, height, 0.3f), new Color(128, 92, 60));
        for (int i = -6; i <= 6; i++)
            Kit.Mesh(e, "Board", fence.Transform, MeshKind.Box, new Vector3(i * 1.05f, 0, -0.16f), new Vector3(0.04f, height, 0.02f), new Color(92, 64, 40));
        return Kit.Still(fence);
    }

    /// <summary>
    /// "canManager" with its counting volume: everything around and below the shelf, from the ground
    /// up to just under the plank, and from in front of the shelf back to the fence. A can knocked off
    /// the shelf lands inside it; a can on the shelf is never in it.
    /// </summary>
    private static canManager Counter(GameEngine e, Vector3 top)
    {
        float bottom = -1f, ceiling = top.Y - ShelfThickness - 0.08f;
        float front = top.Z - ShelfDepth * 0.5f - CountFront, back = top.Z + FenceBehind;
        var go = Kit.Obj(e, "canManager", null, new Vector3(top.X, (bottom + ceiling) * 0.5f, (front + back) * 0.5f));
        var volume = go.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(2 * CountHalfWidth, ceiling - bottom, back - front);

        // The mat shows the player where a can has to land; it lies over the mown lane.
        var mat = new Vector3(top.X, 0.022f, (front + back) * 0.5f);
        Kit.Still(Kit.Mesh(e, "MatEdge", null, MeshKind.Plane, mat - new Vector3(0, 0.002f, 0), new Vector3(2 * CountHalfWidth + 0.3f, 1, back - front + 0.3f), new Color(244, 240, 228)));
        Kit.Still(Kit.Mesh(e, "Mat", null, MeshKind.Plane, mat, new Vector3(2 * CountHalfWidth, 1, back - front), new Color(168, 40, 44)));
        return go.AddComponent<canManager>();
    }

    /// <summary>The can view: from in front, to the right and above, it frames the shelf and the mat in front of and behind it.</summary>
    private static GameObject CanView(GameEngine e, Vector3 top)
    {
        var pos = top + new Vector3(2.4f, 2.7f, -3.9f);
        var look = top + new Vector3(-0.2f, 0f, 1.3f);
        var go = Kit.Obj(e, "CanViewCamera", null, pos, MathEx.LookRotation(look - pos));
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 52f;
        cam.depth = CanViewDepth;
        cam.nearClipPlane = 0.05f;
        go.SetActive(false);
        return go;
    }

    /// <summary>"CAN VIEW" and the cans counted so far, at the top while the view is on.</summary>
    private static void Banner(GameEngine e, canManager manager)
    {
        var canvas = Kit.Canvas(e, "CanViewHud", 5);
        var hud = canvas.AddComponent<canViewHud>();
        var banner = Kit.Image(e, "CanViewBanner", canvas.Transform, UiAnchor.Top, new Vector2(0, 132), new Vector2(360, 64), Kit.Panel, pivot: UiAnchor.Top).Transform;
        Kit.Text(e, "CanViewTitle", banner, UiAnchor.Left, new Vector2(18, 0), new Vector2(170, 64), "CAN VIEW", 24, Kit.Accent, UiHorizontalAlign.Left, bold: true);
        Kit.Text(e, "CanViewLabel", banner, UiAnchor.Right, new Vector2(-70, 0), new Vector2(130, 64), "cans down", 20, Kit.TextDim, UiHorizontalAlign.Right);
        hud.countText = Kit.Text(e, "CanCount", banner, UiAnchor.Right, new Vector2(-16, 0), new Vector2(50, 64), "0", 34, Kit.TextLight, UiHorizontalAlign.Right, bold: true);
        hud.theCanManager = manager;
        hud.banner = banner.GameObject;
        banner.GameObject.SetActive(false);
    }
}
