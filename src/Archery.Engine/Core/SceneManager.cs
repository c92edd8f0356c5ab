namespace Archery.Engine;

/// <summary>Builds the objects of a scene into the engine's current (fresh) scene.</summary>
public delegate void SceneBuilder(GameEngine engine);

/// <summary>A background scene load; <see cref="isDone"/> turns true once the scene is in place.</summary>
public sealed class AsyncOperation
{
    internal int FramesLeft;
    internal readonly int TotalFrames;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public int SceneIndex { get; }
    internal AsyncOperation(int index, int frames) { SceneIndex = index; FramesLeft = TotalFrames = frames; }
}

/// <summary>
/// Scenes registered by build index. A load replaces the whole scene at the start of the next frame;
/// a background load spreads its preparation over a few frames and can be polled.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<int, (string Name, SceneBuilder Build)> _registry = new();
    private int? _pending;
    private AsyncOperation? _async;

    /// <summary>Frames a background load takes before it switches (so its progress is visible).</summary>
    public int BackgroundLoadFrames { get; set; } = 6;

    public Scene Current { get; private set; }

    /// <summary>Raised once a scene has been built and its creation steps have run (scene-independent services hook in here).</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        Current = new Scene(-1, "empty") { IsLoaded = true };
    }

    public void Register(int buildIndex, string name, SceneBuilder builder) => _registry[buildIndex] = (name, builder);
    public bool IsRegistered(int buildIndex) => _registry.ContainsKey(buildIndex);

    /// <summary>Replaces the scene at the start of the next frame. An unknown index is logged and ignored.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_registry.ContainsKey(buildIndex))
        {
            _engine.Log.Write("scene " + buildIndex + " is not registered");
            return;
        }
        // The newest request wins: a background load still under way is dropped.
        _pending = buildIndex;
        _async = null;
    }

    public AsyncOperation? LoadSceneAsync(int buildIndex)
    {
        if (!_registry.ContainsKey(buildIndex))
        {
            _engine.Log.Write("scene " + buildIndex + " is not registered");
            return null;
        }
        _pending = null;
        _async = new AsyncOperation(buildIndex, Math.Max(1, BackgroundLoadFrames));
        return _async;
    }

    /// <summary>Builds a scene now; used by hosts to open the first scene and by the frame's switch step.</summary>
    public void LoadNow(int buildIndex)
    {
        if (!_registry.TryGetValue(buildIndex, out var entry))
            throw new ArgumentException("scene " + buildIndex + " is not registered");
        _pending = null;
        _async = null;
        _engine.DiscardScene();
        Current = new Scene(buildIndex, entry.Name);
        _engine.Build(() => { entry.Build(_engine); return 0; });
        Current.IsLoaded = true;
        SceneLoaded?.Invoke(Current);
    }

    /// <summary>First step of a frame: a pending switch, or the progress of a background load.</summary>
    internal void ApplyPending()
    {
        if (_async != null)
        {
            var op = _async;
            op.FramesLeft--;
            op.progress = Math.Min(0.9f, 0.9f * (1f - op.FramesLeft / (float)op.TotalFrames));
            if (op.FramesLeft <= 0)
            {
                _async = null;
                LoadNow(op.SceneIndex);
                op.progress = 1f;
                op.isDone = true;
                return;
            }
        }
        if (_pending is int idx) LoadNow(idx);
    }
}
