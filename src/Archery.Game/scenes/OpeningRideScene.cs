/*
 * Builds a second camera and the rail it travels at the start of a stage, then ties both to the
 * aiming camera in an openingRide component. The rail object stands at the start near the target,
 * and its two children mark the middle and the archer's eye. StageBasics.Finish calls Build once
 * the intro banner exists, because the ride's length comes from the banner's showing time.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Props;
using Archery.Game.Shooting;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>Builds the stage's opening ride: from in front of the target, up over the range, back to the archer's eye.</summary>
public static class OpeningRideScene
{
    /// <summary>Above the aiming view, below the can view.</summary>
    public const float Depth = 2f;

    public static openingRide Build(GameEngine e, StageDefinition def, Transform aimCamera, float bannerTime)
    {
        var root = Kit.Obj(e, "OpeningRide");
        var target = def.TargetCentre;
        var eye = new Vector3(0, BowRig.EyeHeight, 0);

        // Stands off from the target by 30% of the distance, at most 5: a range of 10 gives 3, one
        // of 30 gives 5.
        var start = target + new Vector3(1.6f, 0.5f, -MathF.Min(5f, def.Distance * 0.3f));
        var railGo = Kit.Obj(e, "RideRail", root.Transform, start, Look(start, target));
        var rail = railGo.AddComponent<Rail>();
        var mid = new Vector3(target.X * 0.5f + 2.2f, MathF.Max(target.Y, eye.Y) + 2.2f, def.Distance * 0.45f);
        Place(Kit.Obj(e, "RideMiddle", railGo.Transform), mid, Look(mid, target));
        var last = Kit.Obj(e, "RideEnd", railGo.Transform);
        Place(last, eye, Look(eye, target));

        var camGo = Kit.Obj(e, "RideCamera", root.Transform, start, Look(start, target));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.depth = Depth;
        cam.nearClipPlane = 0.05f;
        var mover = camGo.AddComponent<MoveCam>();
        mover.rail = rail;

        var ride = root.AddComponent<openingRide>();
        ride.mover = mover;
        ride.lastNode = last;
        ride.aimCamera = aimCamera;
        // Four fifths of the banner's time, so 1.6 gives 1.28, with a floor of 0.2.
        ride.rideTime = MathF.Max(0.2f, bannerTime * 0.8f);
        return ride;
    }

    private static void Place(GameObject go, Vector3 position, Quaternion rotation)
    {
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
    }

    private static Quaternion Look(Vector3 from, Vector3 to) => MathEx.LookRotation(to - from);
}
