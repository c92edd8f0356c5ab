using System.Numerics;
using Archery.Engine;
using Archery.Game.Shooting;

namespace Archery.Game.Duel;

/// <summary>
/// The duel's range in scene units: the shooting line at z = 0, the bow rig turning about the eye at
/// (0, eye height, 0), everything a shot can reach within the aim ray's length in front of it.
/// </summary>
public static class DuelRange
{
    public const float Reach = raycastShoot.AimRange + 10f;

    public static readonly Vector3 Eye = new(0, BowRig.EyeHeight, 0);

    /// <summary>True when a point could be where a shot lands: in front of the line, above the ground's underside, within reach.</summary>
    public static bool Contains(Vector3 p) =>
        p.Z >= -1f && p.Y >= -10f && (p - Eye).Length() <= Reach;

    /// <summary>
    /// Where the arrow of a shot aimed at <paramref name="aimPoint"/> left the bow: the aim is the
    /// view's centre, so the rig's rotation is the one that looks from the eye at the point.
    /// </summary>
    public static Vector3 LaunchPointFor(Vector3 aimPoint)
    {
        var rotation = MathEx.LookRotation(aimPoint - Eye);
        return Eye + Vector3.Transform(BowRig.ReleaseOffset, rotation);
    }
}
