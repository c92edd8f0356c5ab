using System.Numerics;
using Archery.Engine;
using EColor = Archery.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Archery.Desktop;

/// <summary>
/// The scene-wide values the shaders read, resolved once per frame from the scene's
/// <see cref="RenderSettings"/> and its sun: the same for every camera.
/// </summary>
internal readonly struct SceneLook
{
    /// <summary>The light of a scene that has none.</summary>
    public static readonly Vector3 DefaultLightDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));

    public Vector3 LightDir { get; init; }
    public Vector3 LightColor { get; init; }
    public Vector3 Ambient { get; init; }
    public Vector3 FogColor { get; init; }
    /// <summary>Start distance, end distance, and 1 when fog is on.</summary>
    public Vector3 FogParams { get; init; }
    public Vector3 SkyTop { get; init; }
    public Vector3 SkyHorizon { get; init; }
    public Vector3 SkyGround { get; init; }
    public Vector3 CloudColor { get; init; }
    /// <summary>The sky's turn about the world's up axis.</summary>
    public Quaternion SkyTurn { get; init; }
    /// <summary>Towards the sun, in the turned sky's own frame (where the clouds are laid out).</summary>
    public Vector3 SkySunDir { get; init; }
    /// <summary>What a sky camera clears to before the sky is drawn.</summary>
    public RColor HorizonClear { get; init; }
    public int CloudSeed { get; init; }
    public int CloudCount { get; init; }

    public static SceneLook From(RenderSettings settings, Light? sun)
    {
        var lightDir = sun != null ? sun.direction : DefaultLightDir;
        var lightColor = sun != null ? Rgb(sun.color) * sun.intensity : new Vector3(0.9f);
        var sky = settings.skybox;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, sky.GetFloat(Sky.Rotation) * MathEx.Deg2Rad);
        return new SceneLook
        {
            LightDir = lightDir,
            LightColor = lightColor,
            Ambient = Rgb(settings.ambientLight),
            FogColor = Rgb(settings.fogColor),
            FogParams = new Vector3(settings.fogStartDistance, settings.fogEndDistance, settings.fog ? 1 : 0),
            SkyTop = Rgb(sky.GetColor(Sky.TopColor)),
            SkyHorizon = Rgb(sky.GetColor(Sky.HorizonColor)),
            SkyGround = Rgb(sky.GetColor(Sky.GroundColor)),
            CloudColor = Rgb(sky.GetColor(Sky.CloudColor)),
            SkyTurn = turn,
            SkySunDir = Vector3.Transform(-lightDir, Quaternion.Conjugate(turn)),
            HorizonClear = SceneRenderer.ToRl(sky.GetColor(Sky.HorizonColor)),
            CloudSeed = (int)sky.GetFloat(Sky.CloudSeed),
            CloudCount = Math.Max(0, (int)sky.GetFloat(Sky.CloudCount)),
        };
    }

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
}
