namespace Archery.Engine;

/// <summary>
/// Scene-wide look: ambient light, fog, the sky and the sun. Each loaded scene has its own, starting
/// from the defaults; a scene builder changes them through <see cref="Of"/>.
/// </summary>
public sealed class RenderSettings
{
    public Color ambientLight = new(118, 126, 146);
    public bool fog = true;
    public Color fogColor = new(196, 220, 242);
    /// <summary>Fog starts at this distance from the camera and is complete at the end distance.</summary>
    public float fogStartDistance = 60f;
    public float fogEndDistance = 450f;
    /// <summary>The sky material (see <see cref="Sky"/> for its values).</summary>
    public Material skybox = Sky.CreateMaterial();
    /// <summary>The light that shades the scene; when null, the first enabled <see cref="Light"/>.</summary>
    public Light? sun;

    /// <summary>The scene's cameras, lights and mesh renderers, kept with its look so they go with the scene.</summary>
    internal readonly SceneRenderables Renderables = new();

    /// <summary>The settings of the engine's loaded scene (<see cref="Scene.RenderSettings"/>).</summary>
    public static RenderSettings Of(GameEngine engine) => engine.Scenes.Current.RenderSettings;
}
