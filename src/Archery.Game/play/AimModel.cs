using System.Numerics;
using Archery.Engine;
using Archery.Game.Shooting;

namespace Archery.Game.Play;

/// <summary>
/// A seeded player's hand on the bow: where they mean to aim (the true bow angles plus their error),
/// and how they move the pointer, as a joystick, so the bow settles on that aim. The bow eases toward
/// the angles the drag has built up, so the hand builds them a little past the aim while far from it
/// and lets them meet the aim as the view arrives. Angles are (pitch, yaw) in degrees, as the bow
/// rig holds them: positive pitch looks down, positive yaw looks right.
/// </summary>
public sealed class AimModel
{
    /// <summary>How far past the aim the hand leads the bow's target while the view is on its way.</summary>
    public const float Lead = 14f;
    /// <summary>The furthest the pointer strays from where it was pressed, in pixels.</summary>
    public const float MaxOffset = 170f;

    private readonly Random _random;

    public AimSkill Skill { get; }

    public AimModel(AimSkill skill, int seed)
    {
        Skill = skill;
        _random = new Random(seed);
    }

    /// <summary>The bow angles that put the screen centre on <paramref name="point"/>, seen from <paramref name="eye"/>.</summary>
    public static Vector2 AnglesTo(Vector3 eye, Vector3 point)
    {
        var d = point - eye;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return new Vector2(-MathF.Atan2(d.Y, flat) * MathEx.Rad2Deg, MathF.Atan2(d.X, d.Z) * MathEx.Rad2Deg);
    }

    /// <summary>The angles this player will aim at for a shot meant at <paramref name="exact"/>.</summary>
    public Vector2 Intend(Vector2 exact) => exact + new Vector2(Gauss(Skill.AimErrorDegrees), Gauss(Skill.AimErrorDegrees));

    /// <summary>How early (positive) or late this player lets go of a shot timed to a moving target, in seconds.</summary>
    public float ReleaseTiming() => Gauss(Skill.TimingErrorSeconds);

    /// <summary>Whether the view has settled on <paramref name="aim"/> closely enough for this player to let go.</summary>
    public bool Settled(archeryCont bow, Vector2 aim)
        => MathF.Abs(bow.wRotation - aim.X) <= Skill.SettleDegrees && MathF.Abs(bow.hRotation - aim.Y) <= Skill.SettleDegrees;

    /// <summary>
    /// How long, in seconds, this player's hand takes from the press to a settled view on
    /// <paramref name="aim"/>, from the bow as it stands: the same steering and easing worked through
    /// step by step, as a player who knows their bow can tell.
    /// </summary>
    public float SettleTime(archeryCont bow, Vector2 aim, float stepTime, float giveUp = 10f)
    {
        var b = new Bow(bow);
        int steps = 0, max = (int)(giveUp / stepTime);
        while (steps < max && !(MathF.Abs(b.W - aim.X) <= Skill.SettleDegrees && MathF.Abs(b.H - aim.Y) <= Skill.SettleDegrees))
        {
            var off = Steer(b, aim, stepTime);
            b.Step(off, stepTime);
            steps++;
        }
        return steps * stepTime;
    }

    /// <summary>
    /// The pointer's offset from where it was pressed (window pixels, y down) for the coming physics step
    /// of <paramref name="stepTime"/> seconds, so the bow heads for <paramref name="aim"/>.
    /// </summary>
    public static Vector2 Steer(archeryCont bow, Vector2 aim, float stepTime) => Steer(new Bow(bow), aim, stepTime);

    private static Vector2 Steer(in Bow bow, Vector2 aim, float stepTime)
    {
        float wantX = MathEx.Clamp(aim.X + Lead * (aim.X - bow.W), bow.XMin, bow.XMax);
        float wantY = MathEx.Clamp(aim.Y + Lead * (aim.Y - bow.H), bow.YMin, bow.YMax);
        // One step adds −offset.y · dt · gain · dir to the pitch target and −offset.x · dt · gain · dir to the yaw target.
        float perPixel = stepTime * bow.Gain * bow.Dir;
        if (perPixel == 0) return Vector2.Zero;
        float dy = -(wantX - bow.RotX) / perPixel;
        float dx = -(wantY - bow.RotY) / perPixel;
        return new Vector2(MathF.Round(MathEx.Clamp(dx, -MaxOffset, MaxOffset)), MathF.Round(MathEx.Clamp(dy, -MaxOffset, MaxOffset)));
    }

    /// <summary>The bow's turning state, worked forward the way the bow works it, for looking ahead.</summary>
    private struct Bow
    {
        public float W, H, RotX, RotY;
        public readonly float XMin, XMax, YMin, YMax, Gain, Dir;

        public Bow(archeryCont c)
        {
            W = c.wRotation; H = c.hRotation; RotX = c.rotX; RotY = c.rotY;
            XMin = c.xMin; XMax = c.xMax; YMin = c.yMin; YMax = c.yMax; Gain = c.rotSpeed; Dir = c.dir;
        }

        public void Step(Vector2 offset, float dt)
        {
            RotX -= offset.Y * dt * Gain * Dir;
            RotY -= offset.X * dt * Gain * Dir;
            W = MathEx.Lerp(W, RotX, dt * 0.2f);
            H = MathEx.Lerp(H, RotY, dt * 0.2f);
            RotX = MathEx.Clamp(RotX, XMin, XMax);
            RotY = MathEx.Clamp(RotY, YMin, YMax);
        }
    }

    private float Gauss(float sigma)
    {
        if (sigma <= 0) return 0;
        double u1 = 1.0 - _random.NextDouble(), u2 = _random.NextDouble();
        return (float)(sigma * Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }
}
