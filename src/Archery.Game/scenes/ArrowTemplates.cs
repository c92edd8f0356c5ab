using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Props;
using Archery.Game.Shooting;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>Templates of the flying arrow with its chase camera, of the arrow left stuck in the target, and of a standing arrow.</summary>
public static class ArrowTemplates
{
    /// <summary>Depth of the chase and return-view cameras: above the aiming camera.</summary>
    public const float ChaseDepth = 1f;
    public const float ReturnDepth = 2f;

    /// <summary>
    /// Seconds the return view shows the stuck arrow and its points, and how long the stuck arrow
    /// stays in the target. The view gives the shot back, so it is the shorter of the two.
    /// </summary>
    public const float ReturnViewTime = 1.65f;
    public const float StuckTime = 2.4f;

    public static Template Flying(StageDefinition def, Template stuck)
    {
        return new Template("Arrow", e =>
        {
            var arrow = FlyingBody(e, out var chase);
            var s = arrow.AddComponent<arrowScript>();
            s.releaseArrow = stuck;
            s.CameraObj = chase;
            s.cameraStartTime = 0.12f;
            s.maxCamerafollowZ = MathF.Max(8f, def.Distance - 5f);
            s.speed = def.ArrowSpeed;
            s.speedRT = 720f;
            return arrow;
        });
    }

    /// <summary>
    /// The flying arrow without its behaviour: tag "arrow", a kinematic body with a collider at the tip,
    /// the model, and the chase camera as a child, switched off until the behaviour turns it on.
    /// </summary>
    public static GameObject FlyingBody(GameEngine e, out GameObject chase)
    {
        var arrow = new GameObject(e, "Arrow(Clone)") { Tag = "arrow" };
        var body = arrow.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.useGravity = false;
        var tip = arrow.AddComponent<BoxCollider>();
        // The point reaches 1 cm past the tip: inside the struck disc on arrival, short of the disc behind it.
        tip.size = new Vector3(0.02f, 0.02f, 0.1f);
        tip.center = new Vector3(0, 0, -0.04f);
        ArrowModels.Add(e, arrow.Transform);

        chase = Kit.Obj(e, "ChaseCamera", arrow.Transform, new Vector3(0.12f, 0.14f, -1.3f));
        var cam = chase.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.depth = ChaseDepth;
        cam.nearClipPlane = 0.05f;
        chase.SetActive(false);
        arrow.AddComponent<arrowTrail>().rider = chase.Transform;
        return arrow;
    }

    /// <summary>The return view's camera on a stuck arrow, behind and beside it, looking at it.</summary>
    public static GameObject ReturnCamera(GameEngine e, Transform stuck)
    {
        var view = Kit.Obj(e, "ReturnView", stuck, new Vector3(0.9f, 0.45f, -2.4f));
        var cam = view.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.depth = ReturnDepth;
        cam.nearClipPlane = 0.05f;
        view.Transform.LocalRotation = MathEx.LookRotation(-view.Transform.LocalPosition);
        return view;
    }

    /// <summary>An arrow left standing in a backstop.</summary>
    public static Template Standing() => new("StillArrow", e =>
    {
        var go = new GameObject(e, "StillArrow(Clone)");
        ArrowModels.Add(e, go.Transform, tipForward: 0.15f);
        return go;
    });

    public static Template Stuck(StageDefinition def)
    {
        return new Template("StuckArrow", e =>
        {
            var stuck = new GameObject(e, "StuckArrow(Clone)");
            ArrowModels.Add(e, stuck.Transform, tipForward: 0.12f);
            var marker = stuck.AddComponent<destroyMe>();
            marker.destroyTime = StuckTime;

            var view = ReturnCamera(e, stuck.Transform);
            var back = view.AddComponent<goBackArchery>();
            // Shorter than the marker's lifetime, so the shot is always given back first.
            back.destroyTime = ReturnViewTime;
            back.maxZ = def.Distance + 20f;
            return stuck;
        });
    }
}
