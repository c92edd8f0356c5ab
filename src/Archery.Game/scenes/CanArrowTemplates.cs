using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Shooting;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>Templates of the can-stage arrow and of the launched arrow it leaves when it strikes a can.</summary>
public static class CanArrowTemplates
{
    /// <summary>The chase view hands over this far short of the shelf's front edge, before the arrow arrives.</summary>
    public const float HandOverLead = 4.5f;
    public const float LaunchedMass = 1.2f;
    public const float GlanceDegrees = 30f;

    /// <summary>
    /// Depth at which the chase camera of a stage with its shelf at <paramref name="shelfZ"/> hands over.
    /// On a short range it hands over soon after the release (the camera rides 1.3 m behind the arrow),
    /// so that even then the view is open before the arrow reaches the cans.
    /// </summary>
    public static float HandOverZ(float shelfZ) => MathF.Max(1.2f, shelfZ - CanStageScene.ShelfDepth * 0.5f - HandOverLead);

    public static Template Flying(StageDefinition def, Template launched)
    {
        return new Template("CanArrow", e =>
        {
            var arrow = ArrowTemplates.FlyingBody(e, out var chase);
            var s = arrow.AddComponent<arrowRBScript>();
            s.releaseArrowRB = launched;
            s.CameraObj = chase;
            s.cameraStartTime = 0.12f;
            s.maxCamerafollowZ = HandOverZ(def.Distance);
            s.speed = def.ArrowSpeed;
            s.speedRT = 720f;
            return arrow;
        });
    }

    /// <summary>
    /// A physics-driven arrow, thrown onward by its behaviour's push along the template's own rotation
    /// and falling under gravity. The rotation points down the range and 30 degrees up: the arrow
    /// glances off the struck can up into the cans above and behind it, which is what brings a stack
    /// down (a can pushed straight out of a pyramid leaves the cans above it standing). Its shaft is
    /// thicker than it looks, so that at launch speed it cannot step through a can between two steps.
    /// </summary>
    public static Template Launched()
    {
        return new Template("LaunchedArrow", e =>
        {
            var arrow = new GameObject(e, "LaunchedArrow(Clone)");
            var body = arrow.AddComponent<RigidBody>();
            body.mass = LaunchedMass;
            body.angularDrag = 0.5f;
            body.continuousCollision = true;
            var shaft = arrow.AddComponent<BoxCollider>();
            shaft.size = new Vector3(0.07f, 0.07f, ArrowModels.Length * 0.8f);
            shaft.center = new Vector3(0, 0, -ArrowModels.Length * 0.45f);
            ArrowModels.Add(e, arrow.Transform);
            arrow.AddComponent<arrowIsRB>().destroyTime = 2.5f;
            return arrow;
        })
        { Rotation = MathEx.FromEuler(-GlanceDegrees, 0, 0) };
    }
}
