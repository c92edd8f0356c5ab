using System.Numerics;
using Archery.Engine;
using Archery.Game.Props;

namespace Archery.Game.Shooting;

/// <summary>
/// What every flying arrow shares, the stage's and both of the duel's: the flight along the line to
/// the aim point with the nose turning toward it, the chase camera, the rest at the point, and the
/// arrow left in a ring it strikes.
/// </summary>
public static class ArrowFlight
{
    /// <summary>
    /// A ring was struck at <paramref name="point"/>: the stuck arrow stays there, fixed to what was
    /// struck so it moves with it, and the strike puffs.
    /// </summary>
    public static void Stick(GameEngine engine, Template? stuckArrow, Vector3 point, GameObject? struck)
    {
        if (stuckArrow != null)
        {
            var stuck = engine.Instantiate(stuckArrow, point, stuckArrow.Rotation);
            if (struck != null && !struck.IsDestroyed) stuck.Transform.SetParent(struck.Transform, keepWorldPose: true);
        }
        strikePuff.OnTarget(engine, struck, point);
    }

    /// <summary>The shot is over without a ring: the aim may loose the next arrow, with its scope back.</summary>
    public static void FreeAim(raycastShoot? aim)
    {
        if (aim == null) return;
        aim.throwBool = true;
        aim.scopeObj?.SetActive(true);
    }

    /// <summary>
    /// Places the arrow on the line from <paramref name="from"/> to <paramref name="to"/> at
    /// <paramref name="speed"/> units per second since <paramref name="startTime"/>, and turns its
    /// nose toward the aim by at most <paramref name="turnRate"/> degrees per second. Returns the
    /// line parameter (1 and above: at the aim point).
    /// </summary>
    public static float Fly(Transform arrow, Vector3 from, Vector3 to, float startTime, float speed, float turnRate, GameTime time, out float journeyLength)
    {
        journeyLength = Vector3.Distance(from, to);
        float t = journeyLength > 0 ? (time.time - startTime) * speed / journeyLength : 1f;
        arrow.Position = MathEx.Lerp(from, to, t);
        var ahead = to - arrow.Position;
        if (ahead.LengthSquared() > 1e-10f)
            arrow.Rotation = MathEx.RotateTowards(arrow.Rotation, MathEx.LookRotation(ahead), turnRate * time.deltaTime);
        return t;
    }

    /// <summary>
    /// Whether an arrow at its aim point (line parameter <paramref name="t"/> of 1 or more) has rested there
    /// <paramref name="grace"/> seconds without touching anything: it then settles as a miss, so no shot hangs.
    /// <paramref name="restingSince"/> keeps when it arrived (below 0: not yet).
    /// </summary>
    public static bool RestedAtPoint(float t, ref float restingSince, float grace, GameTime time)
    {
        if (t < 1f) return false;
        if (restingSince < 0) { restingSince = time.time; return false; }
        return time.time - restingSince >= grace;
    }

    /// <summary>
    /// One frame of the chase camera of the player's own arrow: shown once <paramref name="showAt"/> has
    /// passed, turned toward the arrow and drifted by its variant; past <paramref name="maxFollowZ"/> it lets
    /// the arrow go and rejoins the bow. Once it has let go it stays at that depth. Returns whether it has let go.
    /// </summary>
    public static bool Chase(GameObject camera, Vector3 arrowPosition, bool letGo, float showAt, int variant, float maxFollowZ, Transform? bow, GameTime time)
    {
        var ct = camera.Transform;
        if (letGo)
        {
            var p = ct.Position;
            ct.Position = new Vector3(p.X, p.Y, maxFollowZ);
            return true;
        }
        if (showAt < time.time) camera.SetActive(true);
        Watch(ct, arrowPosition, time);
        ct.Position = Drift(variant, ct.Position);
        if (ct.Position.Z <= maxFollowZ || bow == null) return false;
        ct.SetParent(bow, keepWorldPose: true);
        return true;
    }

    /// <summary>Turns the chase camera toward the arrow (quickly enough to keep it centred).</summary>
    public static void Watch(Transform camera, Vector3 arrowPosition, GameTime time)
    {
        var toArrow = arrowPosition - camera.Position;
        if (toArrow.LengthSquared() > 1e-10f)
            camera.Rotation = MathEx.RotateTowards(camera.Rotation, MathEx.LookRotation(toArrow), 1000f * time.deltaTime);
    }

    /// <summary>
    /// The chase camera's drift of its variant (0–5), in fixed steps per frame; <paramref name="up"/>
    /// flips the vertical drift (−1 sinks instead of rising).
    /// </summary>
    public static Vector3 Drift(int variant, Vector3 p, float up = 1f) => variant switch
    {
        1 => p + new Vector3(-0.05f, -0.01f * up, 0),
        2 => p + new Vector3(0, 0.02f, 0.04f),
        3 => p + new Vector3(0.04f, 0, 0),
        4 => new Vector3(p.X, p.Y - 0.015f * up, 15f),
        _ => p,
    };
}
