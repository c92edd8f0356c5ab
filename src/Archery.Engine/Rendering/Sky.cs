using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// The sky a camera with <see cref="CameraClearFlags.Skybox"/> draws behind the scene: a vertical
/// gradient (top, horizon, ground) with a few soft clouds. Its look lives in a material, the
/// scene's <see cref="RenderSettings.skybox"/>; game code turns it through "_Rotation".
/// </summary>
public static class Sky
{
    /// <summary>Turn of the sky about the world's up axis, degrees.</summary>
    public const string Rotation = "_Rotation";
    public const string TopColor = "_TopColor";
    public const string HorizonColor = "_HorizonColor";
    public const string GroundColor = "_GroundColor";
    public const string CloudColor = "_CloudColor";
    /// <summary>Number of clouds (0 for a clear sky), read as a whole number.</summary>
    public const string CloudCount = "_CloudCount";
    /// <summary>Seed of the cloud layout, read as a whole number.</summary>
    public const string CloudSeed = "_CloudSeed";

    /// <summary>Most puffs a layout holds, whatever the cloud count.</summary>
    public const int MaxPuffs = 48;

    public static Material CreateMaterial()
    {
        var m = new Material { name = "sky" };
        m.SetFloat(Rotation, 0f);
        m.SetColor(TopColor, new Color(62, 122, 212));
        m.SetColor(HorizonColor, new Color(196, 220, 242));
        m.SetColor(GroundColor, new Color(118, 128, 104));
        m.SetColor(CloudColor, new Color(255, 255, 255));
        m.SetFloat(CloudCount, 8f);
        m.SetFloat(CloudSeed, 7f);
        return m;
    }

    /// <summary>
    /// Lays out the clouds as puffs on the sky sphere, before the sky's turn: each entry is a unit
    /// direction (xyz) and an angular radius in radians (w). Clouds sit between about 5° and 30°
    /// above the horizon, each made of a few overlapping puffs. Returns the number of puffs written.
    /// </summary>
    public static int LayoutClouds(int seed, int clouds, Span<Vector4> into)
    {
        uint s = (uint)seed * 2654435761u + 0x9E3779B9u;
        float Next()
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            return (s & 0xFFFFFF) / 16777216f;
        }
        int n = 0;
        int limit = Math.Min(into.Length, MaxPuffs);
        for (int c = 0; c < clouds && n < limit; c++)
        {
            float az = (c + Next() * 0.7f) / Math.Max(1, clouds) * MathF.Tau;
            float el = (5f + Next() * 25f) * MathEx.Deg2Rad;
            float size = (4f + Next() * 4f) * MathEx.Deg2Rad;
            int puffs = 3 + (int)(Next() * 3f);
            for (int p = 0; p < puffs && n < limit; p++)
            {
                float off = (p - (puffs - 1) * 0.5f) * size * 0.9f + (Next() - 0.5f) * size * 0.4f;
                float pe = el + (Next() - 0.3f) * size * 0.5f;
                float pa = az + off / MathF.Max(0.2f, MathF.Cos(el));
                float r = size * (0.6f + Next() * 0.5f) * (p == puffs / 2 ? 1.25f : 1f);
                var dir = new Vector3(MathF.Cos(pe) * MathF.Sin(pa), MathF.Sin(pe), MathF.Cos(pe) * MathF.Cos(pa));
                into[n++] = new Vector4(dir, r);
            }
        }
        return n;
    }
}
