using System.Numerics;
using Archery.Engine;

namespace Archery.Desktop;

/// <summary>
/// The sky's clouds worked out once into a picture, so the sky's pixels read them instead of testing
/// every puff: a map of the sky by azimuth (across, all the way round) and elevation (up, from just
/// under the horizon to <see cref="TopElevation"/>), each texel holding how much cloud covers it (red)
/// and how brightly that cloud is lit (green). Made again only when the layout changes.
/// </summary>
internal static class CloudMap
{
    public const int Width = 512, Height = 128;
    /// <summary>Elevations in radians the map spans; clouds stay well inside.</summary>
    public const float BottomElevation = -0.06f, TopElevation = 1.05f;

    /// <summary>Fills <paramref name="rgba"/> (Width × Height × 4 bytes, first row at the bottom) from the puffs.</summary>
    public static void Bake(ReadOnlySpan<Vector4> puffs, byte[] rgba)
    {
        var p = puffs.ToArray();
        Parallel.For(0, Height, row =>
        {
            float el = BottomElevation + (row + 0.5f) / Height * (TopElevation - BottomElevation);
            float ce = MathF.Cos(el), se = MathF.Sin(el);
            for (int col = 0; col < Width; col++)
            {
                float az = ((col + 0.5f) / Width - 0.5f) * MathF.Tau;
                var d = new Vector3(ce * MathF.Sin(az), se, ce * MathF.Cos(az));
                var (cover, lit) = Sample(p, d);
                int i = (row * Width + col) * 4;
                rgba[i] = (byte)MathF.Round(cover * 255f);
                rgba[i + 1] = (byte)MathF.Round(lit * 255f);
                rgba[i + 2] = 0;
                rgba[i + 3] = 255;
            }
        });
    }

    /// <summary>Cloud cover and light in a direction of the sky's own frame: the strongest puff there wins.</summary>
    public static (float Cover, float Lit) Sample(ReadOnlySpan<Vector4> puffs, Vector3 d)
    {
        float cover = 0f, lit = 1f;
        foreach (var c in puffs)
        {
            var off = d - new Vector3(c.X, c.Y, c.Z);
            off.Y *= 1.9f;
            float r = c.W;
            float a = 1f - SmoothStep(r * 0.45f, r, off.Length());
            if (a > cover)
            {
                cover = a;
                lit = MathEx.Clamp01(0.5f + (d.Y - c.Y) / r);
            }
        }
        return (cover, lit);
    }

    /// <summary>Where a direction falls on the map, 0–1 each way (as the sky shader reads it).</summary>
    public static Vector2 Uv(Vector3 d)
    {
        d = Vector3.Normalize(d);
        float az = MathF.Atan2(d.X, d.Z);
        float el = MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        return new Vector2(az / MathF.Tau + 0.5f, (el - BottomElevation) / (TopElevation - BottomElevation));
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = MathEx.Clamp01((x - e0) / (e1 - e0));
        return t * t * (3f - 2f * t);
    }
}
