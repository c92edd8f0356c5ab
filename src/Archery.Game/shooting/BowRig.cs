using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.UI;

namespace Archery.Game.Shooting;

/// <summary>
/// The bow rig "ArcheryWrap": the aiming camera "Main Camera", the bow seen at the lower right of
/// the view, and the release point "releasePos" at the arrow rest.
/// </summary>
public static class BowRig
{
    public const float EyeHeight = 1.6f;
    /// <summary>Where the arrow leaves the bow, in the rig's own frame (the rig turns about the eye).</summary>
    public static readonly Vector3 ReleaseOffset = new(0.22f, -0.22f, 0.9f);

    public sealed record Parts(GameObject Wrap, archeryCont Cont, GameObject MainCamera, raycastShoot Shooter, Camera Camera, GameObject ReleasePos);

    public static Parts Build(GameEngine e, StageDefinition def) => Build<raycastShoot>(e, def);

    /// <summary>The rig with a shot controller of the given kind (the duel has its own).</summary>
    public static Parts Build<TShooter>(GameEngine e, StageDefinition def) where TShooter : raycastShoot, new()
    {
        var wrap = Kit.Obj(e, "ArcheryWrap", null, new Vector3(0, EyeHeight, 0));
        wrap.AddComponent<Animator>();
        var cont = wrap.AddComponent<archeryCont>();
        cont.xMin = def.XMin; cont.xMax = def.XMax; cont.yMin = def.YMin; cont.yMax = def.YMax;
        cont.rotSpeed = def.Gain;

        var camGo = Kit.Obj(e, "Main Camera", wrap.Transform);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.depth = 0;
        cam.nearClipPlane = 0.05f;
        raycastShoot shooter = camGo.AddComponent<TShooter>();
        shooter.theCont = cont;
        shooter.MaxHangtime = def.HangTime;

        // The bow: riser, two limbs bent toward the archer, and the string, low and to the right.
        var bow = Kit.Obj(e, "Bow", wrap.Transform, new Vector3(0.36f, -0.3f, 0.95f), Kit.Euler(0, -6, -14));
        bow.Transform.LocalScale = new Vector3(0.75f, 0.75f, 0.75f);
        var wood = new Color(112, 66, 36);
        var dark = new Color(52, 34, 24);
        Kit.Mesh(e, "Riser", bow.Transform, MeshKind.Box, Vector3.Zero, new Vector3(0.035f, 0.26f, 0.04f), wood);
        Kit.Mesh(e, "Grip", bow.Transform, MeshKind.Box, new Vector3(0, -0.02f, -0.005f), new Vector3(0.045f, 0.08f, 0.05f), dark);
        // Each limb turns about its joint with the riser, so a draw can bend it; its tip holds the string.
        var upper = Limb(e, bow.Transform, "UpperLimb", 1, wood, out var upperTip);
        var lower = Limb(e, bow.Transform, "LowerLimb", -1, wood, out var lowerTip);
        var stringColor = new Color(236, 232, 220);
        var upperString = Kit.Mesh(e, "StringUpper", bow.Transform, MeshKind.Box, Vector3.Zero, Vector3.One, stringColor);
        var lowerString = Kit.Mesh(e, "StringLower", bow.Transform, MeshKind.Box, Vector3.Zero, Vector3.One, stringColor);
        // The arrow nocked on the string, across the rest, pointing down the range.
        var nocked = Kit.Obj(e, "NockedArrow", bow.Transform);
        ArrowModels.Add(e, nocked.Transform);

        var draw = bow.AddComponent<bowDraw>();
        draw.theAnimator = wrap.GetComponent<Animator>();
        draw.theRaycast = shooter;
        draw.upperLimb = upper; draw.lowerLimb = lower;
        draw.upperTip = upperTip; draw.lowerTip = lowerTip;
        draw.upperString = upperString.Transform; draw.lowerString = lowerString.Transform;
        draw.nockedArrow = nocked;

        bow.AddComponent<bowView>().aimCamera = cam;

        var release = Kit.Obj(e, "releasePos", wrap.Transform, ReleaseOffset);
        shooter.releasePos = release;
        return new Parts(wrap, cont, camGo, shooter, cam, release);
    }

    /// <summary>A limb above (<paramref name="side"/> 1) or below (−1) the riser, swept back toward the archer.</summary>
    private static Transform Limb(GameEngine e, Transform bow, string name, int side, Color wood, out Transform tip)
    {
        var joint = Kit.Obj(e, name, bow, new Vector3(0, side * 0.12f, 0), Kit.Euler(side * -14f, 0, 0));
        Kit.Mesh(e, name + "Look", joint.Transform, MeshKind.Box, new Vector3(0, side * 0.17f, 0), new Vector3(0.025f, 0.34f, 0.018f), wood);
        tip = Kit.Obj(e, name + "Tip", joint.Transform, new Vector3(0, side * 0.335f, -0.01f)).Transform;
        return joint.Transform;
    }
}
