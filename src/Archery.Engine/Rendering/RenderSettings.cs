namespace Archery.Engine;

/// <summary>
/// Scene-wide look: ambient light, fog, the sky and the sun. Each loaded scene starts from the
/// defaults; a scene builder changes them through <see cref="Of"/>.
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

    /// <summary>The settings of the engine's loaded scene.</summary>
    public static RenderSettings Of(GameEngine engine)
    {
        var holder = engine.GetService<Holder>();
        if (holder == null) engine.SetService(holder = new Holder());
        var scene = engine.Scenes.Current;
        if (holder.Scene != scene)
        {
            holder.Scene = scene;
            holder.Settings = new RenderSettings();
        }
        return holder.Settings!;
    }

    private sealed class Holder
    {
        public Scene? Scene;
        public RenderSettings? Settings;
    }
}
