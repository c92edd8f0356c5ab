using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Shooting;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>
/// The second view of the stages that ask for one: a picture in the lower left corner. While the bow
/// is ready it shows the target close up; while an arrow flies, a camera off to the side at the
/// target's depth, which in boss mode slides across to the stage's bossX and never sinks below where
/// it started.
/// </summary>
public static class SecondViewScene
{
    /// <summary>Over every full-screen view (aim, chase, return, ride, can view).</summary>
    public const float Depth = 5f;
    public static readonly ViewportRect Corner = new(0.015f, 0.03f, 0.25f, 0.25f);

    public static cameraManager Build(GameEngine e, StageDefinition def)
    {
        var target = def.TargetCentre;
        var closePos = target + new Vector3(2.2f, 0.8f, -5.5f);
        var close = Kit.Obj(e, "TargetView", null, closePos, MathEx.LookRotation(target - closePos));
        InCorner(close.AddComponent<Camera>(), 40f);

        // A boss view starts as far to one side of the target as its slide ends on the other, looking
        // straight down the range, so the target crosses its picture and stays in it.
        bool boss = def.SecondView == "boss";
        float sideX = boss ? target.X - 0.5f * (def.BossX - target.X) : target.X - 3f;
        var sidePos = new Vector3(sideX, target.Y + 2.0f, target.Z - 9f);
        var lookAt = boss ? new Vector3(sideX, target.Y, target.Z) : target;
        var side = Kit.Obj(e, "SecondView", null, sidePos, MathEx.LookRotation(lookAt - sidePos));
        InCorner(side.AddComponent<Camera>(), 50f);
        var second = side.AddComponent<cameraSecond>();
        second.isBoss = boss;
        second.bossCameraPos = def.BossX;
        second.smooth = 1.5f;
        side.SetActive(false);

        var manager = Kit.Obj(e, "cameraManager").AddComponent<cameraManager>();
        manager.cameraObj = new GameObject?[] { close, side };
        return manager;
    }

    private static void InCorner(Camera cam, float fov)
    {
        cam.rect = Corner;
        cam.depth = Depth;
        cam.fieldOfView = fov;
        cam.nearClipPlane = 0.05f;
    }
}
