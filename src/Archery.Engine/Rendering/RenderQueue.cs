namespace Archery.Engine;

/// <summary>
/// What a window draws this frame: the enabled cameras in depth order, the visible renderers split
/// into opaque and blended ones, and the light. The lists are kept and refilled each frame, so
/// collecting allocates nothing once they have grown.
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

    public void Collect(GameEngine engine)
    {
        _cameras.Clear();
        _opaque.Clear();
        _transparent.Clear();
        _settings = RenderSettings.Of(engine);
        Light? firstLight = null;
        var all = engine.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.GameObject.IsDestroyed || !c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer r when r.visible:
                    (r.IsTransparent ? _transparent : _opaque).Add(r);
                    break;
                case Camera cam:
                    InsertByDepth(cam);
                    break;
                case Light l:
                    firstLight ??= l;
                    break;
            }
        }
        var sun = _settings.sun;
        Sun = sun != null && !sun.GameObject.IsDestroyed && sun.IsActiveAndEnabled ? sun : firstLight;
    }

    private void InsertByDepth(Camera cam)
    {
        int at = _cameras.Count;
        while (at > 0 && _cameras[at - 1].depth > cam.depth) at--;
        _cameras.Insert(at, cam);
    }
}
