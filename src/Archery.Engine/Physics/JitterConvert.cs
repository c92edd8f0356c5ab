using System.Numerics;
using Jitter2.LinearMath;

namespace Archery.Engine;

/// <summary>Small pose arithmetic shared by the physics adapter.</summary>
internal static class JitterConvert
{
    public static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q);

    /// <summary>Angular velocity (world, rad/s) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-9f || dt <= 0) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
