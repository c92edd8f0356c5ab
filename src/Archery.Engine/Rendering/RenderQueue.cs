namespace Archery.Engine;

/// <summary>
/// What a window draws this frame: the enabled cameras in depth order, the visible renderers split
/// into opaque and blended ones, and the light. They come from the loaded scene's own lists of
/// cameras, lights and renderers (joined as each is attached), not from a scan of every component.
/// The lists are kept and refilled each frame, so collecting allocates nothing once they have grown.
/// </summary>
public sealed class RenderQueue
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _opaque = new();
    private readonly List<MeshRenderer> _transparent = new();

    /// <summary>Enabled cameras on active objects, lower depth first; equal depths keep creation order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<MeshRenderer> Opaque => _opaque;
    /// <summary>Renderers whose colour is partly transparent, in creation order.</summary>
    public IReadOnlyList<MeshRenderer> Transparent => _transparent;
    public Light? Sun { get; private set; }
    private RenderSettings? _settings;

    /// <summary>The collected scene's settings; there are none before the first <see cref="Collect"/>.</summary>
    public RenderSettings Settings => _settings ?? throw new InvalidOperationException("no scene collected yet");

    /// <summary>Refills the lists from the loaded scene's cameras, renderers and lights.</summary>
    public void Collect(GameEngine engine)
    {
        _cameras.Clear();
        _opaque.Clear();
        _transparent.Clear();
        var settings = RenderSettings.Of(engine);
        _settings = settings;
        var scene = settings.Renderables;

        // Each pass also drops components removed before they ever woke (those get no OnDestroy).
        var renderers = scene.Renderers;
        int kept = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.GameObject.IsDestroyed) continue;
            renderers[kept++] = r;
            if (r.visible && r.IsActiveAndEnabled) (r.IsTransparent ? _transparent : _opaque).Add(r);
        }
        SceneRenderables.Trim(renderers, kept);

        var cameras = scene.Cameras;
        kept = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.GameObject.IsDestroyed) continue;
            cameras[kept++] = cam;
            if (cam.IsActiveAndEnabled) InsertByDepth(cam);
        }
        SceneRenderables.Trim(cameras, kept);

        var lights = scene.Lights;
        Light? firstLight = null;
        kept = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.GameObject.IsDestroyed) continue;
            lights[kept++] = l;
            if (firstLight == null && l.IsActiveAndEnabled) firstLight = l;
        }
        SceneRenderables.Trim(lights, kept);

        var sun = settings.sun;
        Sun = sun != null && sun.IsActiveAndEnabled ? sun : firstLight;
    }

    private void InsertByDepth(Camera cam)
    {
        int at = _cameras.Count;
        while (at > 0 && _cameras[at - 1].depth > cam.depth) at--;
        _cameras.Insert(at, cam);
    }
}
