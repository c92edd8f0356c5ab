using System.Numerics;
using Archery.Engine;

namespace Archery.Game;

/// <summary>The flight both kinds of flying arrow share: along the line to the aim point, nose turning toward it.</summary>
public static class ArrowFlight
{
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
