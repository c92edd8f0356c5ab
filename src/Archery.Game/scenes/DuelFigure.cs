using System.Numerics;
using Archery.Engine;
using Archery.Game.Duel;
using Archery.Game.Shooting;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>
/// The opponent's archer on the shooting line, built about the eye (where the bow rig turns), facing
/// down the range: legs, tunic, head with a cap, the bow arm reaching to the bow and the string hand
/// that draws. Its pose follows the animator's "turn" and "throw" flags.
/// </summary>
public static class DuelFigure
{
    public static readonly Color Tunic = new(222, 110, 40);
    public static readonly Color Skin = new(236, 196, 160);
    public static readonly Color Trousers = new(60, 64, 84);

    public static OpponentController Build(GameEngine e)
    {
        var root = Kit.Obj(e, "Opponent", null, DuelRange.Eye);
        var animator = root.AddComponent<Animator>();
        var opp = root.AddComponent<OpponentController>();
        float eye = BowRig.EyeHeight;

        // Body (feet on the ground when the figure stands straight).
        for (int side = -1; side <= 1; side += 2)
            Kit.Mesh(e, "Leg", root.Transform, MeshKind.Box, new Vector3(side * 0.1f, -eye + 0.43f, -0.08f), new Vector3(0.14f, 0.86f, 0.16f), Trousers);
        Kit.Mesh(e, "Tunic", root.Transform, MeshKind.Box, new Vector3(0, -0.5f, -0.08f), new Vector3(0.42f, 0.66f, 0.24f), Tunic);
        Kit.Mesh(e, "Belt", root.Transform, MeshKind.Box, new Vector3(0, -0.78f, -0.08f), new Vector3(0.44f, 0.06f, 0.26f), new Color(70, 44, 24));
        Kit.Mesh(e, "Neck", root.Transform, MeshKind.Cylinder, new Vector3(0, -0.13f, -0.08f), new Vector3(0.1f, 0.1f, 0.1f), Skin);
        Kit.Mesh(e, "Head", root.Transform, MeshKind.Sphere, new Vector3(0, 0.02f, -0.08f), new Vector3(0.24f, 0.27f, 0.24f), Skin);
        Kit.Mesh(e, "Cap", root.Transform, MeshKind.Cone, new Vector3(0, 0.19f, -0.1f), new Vector3(0.26f, 0.16f, 0.26f), new Color(40, 120, 60), Kit.Euler(-12, 0, 0));
        Kit.Mesh(e, "Quiver", root.Transform, MeshKind.Cylinder, new Vector3(-0.16f, -0.35f, -0.26f), new Vector3(0.12f, 0.5f, 0.12f), new Color(120, 76, 40), Kit.Euler(-15, 0, 20));

        // The bow arm reaches from the shoulder to the bow at the release point.
        var bowArm = Kit.Obj(e, "BowArm", root.Transform, new Vector3(0.2f, -0.26f, -0.06f));
        var toBow = BowRig.ReleaseOffset - bowArm.Transform.LocalPosition + new Vector3(0, 0, -0.18f);
        var armRot = MathEx.LookRotation(toBow);
        Kit.Mesh(e, "Arm", bowArm.Transform, MeshKind.Box, toBow * 0.5f, new Vector3(0.08f, 0.08f, toBow.Length()), Tunic, armRot);
        var bow = Kit.Obj(e, "Bow", bowArm.Transform, toBow);
        var wood = new Color(112, 66, 36);
        Kit.Mesh(e, "Riser", bow.Transform, MeshKind.Box, Vector3.Zero, new Vector3(0.04f, 0.3f, 0.05f), wood);
        Kit.Mesh(e, "UpperLimb", bow.Transform, MeshKind.Box, new Vector3(0, 0.36f, -0.05f), new Vector3(0.03f, 0.44f, 0.02f), wood, Kit.Euler(-14, 0, 0));
        Kit.Mesh(e, "LowerLimb", bow.Transform, MeshKind.Box, new Vector3(0, -0.36f, -0.05f), new Vector3(0.03f, 0.44f, 0.02f), wood, Kit.Euler(14, 0, 0));
        // The string in two halves, from each limb's tip to the nock point the pose moves.
        var stringColour = new Color(240, 236, 224);
        var upper = Kit.Mesh(e, "StringTop", bow.Transform, MeshKind.Box, Vector3.Zero, Vector3.One * 0.006f, stringColour);
        var lower = Kit.Mesh(e, "StringBottom", bow.Transform, MeshKind.Box, Vector3.Zero, Vector3.One * 0.006f, stringColour);
        var arrow = Kit.Mesh(e, "NockedArrow", bow.Transform, MeshKind.Cylinder, new Vector3(-0.02f, 0, -0.12f), new Vector3(0.014f, 0.72f, 0.014f), ArrowModels.Shaft, Kit.Euler(90, 0, 0));

        // The string hand: a fist on a short forearm, moved by the pose.
        var hand = Kit.Obj(e, "StringHand", root.Transform, archerPose.RestHand);
        Kit.Mesh(e, "Fist", hand.Transform, MeshKind.Sphere, Vector3.Zero, new Vector3(0.09f, 0.09f, 0.09f), Skin);
        Kit.Mesh(e, "Forearm", hand.Transform, MeshKind.Box, new Vector3(0.05f, -0.02f, -0.14f), new Vector3(0.07f, 0.07f, 0.26f), Tunic, Kit.Euler(0, 20, 0));

        var pose = root.AddComponent<archerPose>();
        pose.animator = animator;
        pose.bowArm = bowArm.Transform;
        pose.stringHand = hand.Transform;
        pose.nockedArrow = arrow;
        pose.stringTop = upper.Transform;
        pose.stringBottom = lower.Transform;
        return opp;
    }
}
