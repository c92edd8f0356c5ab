using System.Numerics;

namespace Archery.Engine;

public sealed class EngineOptions
{
    /// <summary>Data folder; null keeps preferences in memory and writes no log file.</summary>
    public string? DataDir { get; init; }
    public int Seed { get; init; } = 12345;
    public bool LogToConsole { get; init; }
    /// <summary>Diagnostic lines on the console too (the log file and the memory always keep them).</summary>
    public bool LogDebugToConsole { get; init; }
    public IAudioOutput? AudioOutput { get; init; }
    /// <summary>Why the data folder cannot be written (it is read-only), or null: the game then reads it, plays on and writes nothing.</summary>
    public string? ReadOnlyData { get; init; }
}

/// <summary>
/// One running game: its scene, clock, input, physics, UI, audio, preferences and log. Several
/// engines can live side by side in one process; nothing here is static.
///
/// Frame order (<see cref="Frame"/>):
///  1. apply a pending scene switch (or advance a background load)
///  2. sample input and run the UI hit test (pointer enter/leave/click)
///  3. Start for components that have not started
///  4. physics steps: FixedUpdate, step the world, deliver contacts and trigger entries
///  5. Update, then LateUpdate
///  6. coroutines
///  7. (the host draws)
///  8. remove destroyed objects, flush preferences when due
/// </summary>
public sealed class GameEngine : IDisposable
{
    private readonly List<Component> _components = new();
    // Each per-frame phase visits only the components whose class has a step for it.
    private readonly List<Component> _fixedUpdaters = new(), _updaters = new(), _lateUpdaters = new();
    private readonly List<Component> _awakeQueue = new();
    private List<GameObject> _destroyQueue = new();
    private readonly List<(GameObject Go, float At)> _timedDestroy = new();
    private int _buildDepth;
    private bool _flushing;
    private readonly List<Component> _awakeBatch = new();
    private readonly List<Component> _startQueue = new();
    private List<GameObject> _destroyBatch = new();
    private readonly string? _scratchDir;

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public CoroutineRunner Coroutines { get; }
    public IPreferenceStore Prefs { get; }
    public Log Log { get; }
    /// <summary>Writes the data folder's files; a failing one is logged once and tried again with growing waits.</summary>
    public DataWriter Files { get; }
    public GameRandom Random { get; }
    public string DataDir { get; }
    /// <summary>Set by the quit request of the game; hosts end their loop.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>Scene-independent services a host or the game registers (platform clients and the like).</summary>
    public Dictionary<Type, object> Services { get; } = new();

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        // Without a data folder the engine gets a private scratch folder of its own (removed on
        // dispose), so engines never share saves.
        _scratchDir = options.DataDir == null ? Path.Combine(Path.GetTempPath(), "archery-scratch-" + Guid.NewGuid().ToString("N")) : null;
        DataDir = options.DataDir ?? _scratchDir!;
        // A read-only folder may not even exist yet: it is read from as far as it goes, and never made.
        if (options.ReadOnlyData == null || options.DataDir == null) Directory.CreateDirectory(DataDir);
        Log = new Log(options.DataDir, options.LogToConsole) { DebugToConsole = options.LogDebugToConsole };
        Files = new DataWriter(Log, () => Time.realtimeSinceStartup) { ReadOnly = options.ReadOnlyData };
        if (options.ReadOnlyData != null) Log.Write(options.ReadOnlyData + "; the game plays on and saves nothing in this run");
        // Saves that a cut-short run meant to land together are completed before anything reads them.
        else if (options.DataDir != null) SaveJournal.RollForward(DataDir, Log);
        Prefs = new PreferenceStore(options.DataDir, Log, Files);
        Random = new GameRandom(options.Seed);
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineRunner(this);
        Physics = new PhysicsWorld();
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this, options.AudioOutput ?? new RecordingAudioOutput());
    }

    /// <summary>
    /// A component that throws is reported in the log and the frame goes on (the rest of the game keeps
    /// running); tests may set this to see the exception itself.
    /// </summary>
    public bool RethrowComponentErrors { get; set; }

    private readonly Dictionary<(Type, string), int> _errorCounts = new();

    /// <summary>Logs a component's failure; after a few of the same kind, the same failure is counted silently.</summary>
    internal void ReportError(Component c, string step, Exception e)
    {
        var key = (c.GetType(), step);
        _errorCounts.TryGetValue(key, out int n);
        _errorCounts[key] = ++n;
        if (n > 3) return;
        Log.Write("error in " + c.GetType().Name + "." + step + " on \"" + c.GameObject.Name + "\": " + e.GetType().Name + ": " + e.Message +
                  (n == 3 ? " (further errors of this kind are not logged)" : ""));
        // One log line per line of the trace: a log line never holds a line break.
        foreach (var line in (e.StackTrace ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Log.Write("    " + line);
    }

    public T? GetService<T>() where T : class => Services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class => Services[typeof(T)] = service;

    /// <summary>Space and the arrow keys as a pointer, for play without a mouse.</summary>
    public KeyboardPointer Keyboard { get; } = new();

    /// <summary>The pad's trigger, A, B and left stick as a pointer, for play with a game pad.</summary>
    public GamepadPointer Gamepad { get; } = new();

    /// <summary>
    /// Set by the game while the scene aims with the pointer (a live shot controller); cleared at every
    /// scene change. The keys' and the pad's pointer draw only while it holds.
    /// </summary>
    public bool AimWanted { get; set; }

    /// <summary>
    /// This frame the keys and the pad aim the bow: the game wants aiming and no panel lies over the
    /// place they press. Otherwise they move the focus and press controls.
    /// </summary>
    public bool Aiming { get; private set; }

    private bool _padWasConnected;

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public void Frame(float dt, RawInput input, int screenWidth, int screenHeight)
    {
        if (!(dt >= 0) || float.IsInfinity(dt)) dt = 0;
        Time.unscaledDeltaTime = dt;
        Time.realtimeSinceStartup += dt;
        Time.frameCount++;

        // 1. scene switch
        Scenes.ApplyPending();

        // 2. input and the UI hit test; the layout comes first, so the keys and the pad know whether a
        //    panel lies where they would press
        bool typing = Ui.FocusedField != null;
        Ui.LayoutForFrame(screenWidth, screenHeight);
        var pressAt = new Vector2(screenWidth * KeyboardPointer.PressPoint.X, screenHeight * KeyboardPointer.PressPoint.Y);
        Aiming = AimWanted && !typing && !Ui.Blocks(pressAt);
        var raw = Keyboard.Apply(input, screenWidth, screenHeight, typing, Aiming);
        raw = Gamepad.Apply(raw, screenWidth, screenHeight, Aiming && !Keyboard.Active);
        NotePad(raw.Pad);
        Input.Sample(raw, screenWidth, screenHeight, typing);
        // Out of aiming the pad's B is the back key, as Escape is.
        if (!Aiming && Input.GetPadButtonDown(PadButton.B)) Input.InjectKeyDown("escape");
        Ui.ProcessPointer();

        // 3. set-up of new components
        RunStarts();

        // 4. physics steps on scaled time, capped for a long frame
        float scaled = dt * Time.timeScale;
        Time.FixedAccumulator += MathF.Min(scaled, Time.maximumDeltaTime);
        Time.deltaTime = Time.fixedDeltaTime;
        while (Time.FixedAccumulator >= Time.fixedDeltaTime - 1e-7f && Time.fixedDeltaTime > 0)
        {
            Time.FixedAccumulator -= Time.fixedDeltaTime;
            RunPhase(_fixedUpdaters, "FixedUpdate", Hooks.FixedUpdate);
            Physics.Step(Time.fixedDeltaTime);
        }

        // 5. per-frame steps
        Time.deltaTime = scaled;
        Time.time += scaled;
        RunPhase(_updaters, "Update", Hooks.Update);
        RunPhase(_lateUpdaters, "LateUpdate", Hooks.LateUpdate);

        // 6. coroutines
        Coroutines.Tick();
        Audio.Tick();
    }

    /// <summary>One log line when a pad comes or goes.</summary>
    private void NotePad(RawGamepad pad)
    {
        if (pad.Connected == _padWasConnected) return;
        _padWasConnected = pad.Connected;
        Log.Write(pad.Connected ? "game pad connected: " + LogText(pad.Name) : "game pad disconnected");
    }

    private static string LogText(string name)
    {
        var sb = new System.Text.StringBuilder(Math.Min(name.Length, 64));
        foreach (var ch in name)
        {
            if (sb.Length >= 64) break;
            sb.Append(char.IsControl(ch) ? '?' : ch);
        }
        return sb.Length == 0 ? "(no name)" : sb.ToString();
    }

    /// <summary>Runs one engine-called step on every started, enabled component of an active object (those added meanwhile wait).</summary>
    private void RunPhase(List<Component> components, string step, Action<Component> hook)
    {
        int n = components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = components[i];
            if (c.Started && c.Enabled && c.GameObject.ActiveInHierarchy) Call(c, step, hook);
        }
    }

    /// <summary>Calls an engine-called step; a failure is reported and the frame goes on (see <see cref="RethrowComponentErrors"/>).</summary>
    internal void Call(Component c, string step, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) when (!RethrowComponentErrors) { ReportError(c, step, e); }
    }

    internal void Call<T>(Component c, string step, Action<Component, T> hook, T argument)
    {
        try { hook(c, argument); }
        catch (Exception e) when (!RethrowComponentErrors) { ReportError(c, step, e); }
    }

    /// <summary>The engine-called steps as cached delegates, so calling them allocates nothing.</summary>
    internal static class Hooks
    {
        public static readonly Action<Component> Awake = static c => c.Awake();
        public static readonly Action<Component> Start = static c => c.Start();
        public static readonly Action<Component> FixedUpdate = static c => c.FixedUpdate();
        public static readonly Action<Component> Update = static c => c.Update();
        public static readonly Action<Component> LateUpdate = static c => c.LateUpdate();
        public static readonly Action<Component> OnDestroy = static c => c.OnDestroy();
        public static readonly Action<Component> OnPointerEnter = static c => c.OnPointerEnter();
        public static readonly Action<Component> OnPointerExit = static c => c.OnPointerExit();
        public static readonly Action<Component> OnPointerClick = static c => c.OnPointerClick();
        public static readonly Action<Component, Collision> OnCollisionEnter = static (c, collision) => c.OnCollisionEnter(collision);
        public static readonly Action<Component, Collider> OnTriggerEnter = static (c, other) => c.OnTriggerEnter(other);
    }

    /// <summary>Last step of a frame, after the host has drawn: removals and the preference flush.</summary>
    public void EndFrame()
    {
        for (int i = _timedDestroy.Count - 1; i >= 0; i--)
        {
            if (_timedDestroy[i].Go.IsDestroyed) { _timedDestroy.RemoveAt(i); continue; }
            if (Time.time >= _timedDestroy[i].At) { Destroy(_timedDestroy[i].Go); _timedDestroy.RemoveAt(i); }
        }
        if (_destroyQueue.Count > 0)
        {
            // Swap: OnDestroy may destroy more objects, which then go in the next frame.
            (_destroyBatch, _destroyQueue) = (_destroyQueue, _destroyBatch);
            foreach (var go in _destroyBatch) RemoveNow(go);
            _destroyBatch.Clear();
            _components.RemoveAll(IsRemoved);
            _fixedUpdaters.RemoveAll(IsRemoved);
            _updaters.RemoveAll(IsRemoved);
            _lateUpdaters.RemoveAll(IsRemoved);
        }
        if (Prefs is PreferenceStore ps) ps.Tick(Time.realtimeSinceStartup);
        Files.Tick();
    }

    private static readonly Predicate<Component> IsRemoved = static c => c.GameObject.IsDestroyed;

    private void RunStarts()
    {
        FlushAwake();
        // Components created by a set-up step wait for the next frame; disabled or hidden ones wait until shown.
        int n = _startQueue.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            if (c.Started || c.GameObject.IsDestroyed) continue;
            if (!c.Enabled || !c.GameObject.ActiveInHierarchy) { _startQueue.Add(c); continue; }
            c.Started = true;
            Call(c, "Start", Hooks.Start);
        }
        _startQueue.RemoveRange(0, n);
    }

    // ---- objects and components -------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        var steps = ComponentSteps.Of(c.GetType());
        if (steps.FixedUpdate) _fixedUpdaters.Add(c);
        if (steps.Update) _updaters.Add(c);
        if (steps.LateUpdate) _lateUpdaters.Add(c);
        _awakeQueue.Add(c);
        if (c is IEngineAware aware) aware.OnAttached();
        if (_buildDepth == 0) FlushAwake();
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c is Collider) Physics.OnColliderToggled();
    }

    internal void OnActiveChanged(GameObject go)
    {
        if (_buildDepth == 0) FlushAwake();
        Physics.OnActiveChanged(go);
    }

    /// <summary>Runs the creation step of components whose objects are active; inactive ones wait.</summary>
    internal void FlushAwake()
    {
        // A creation step may add components; the loop below picks them up, not a nested call.
        if (_flushing) return;
        _flushing = true;
        try
        {
            for (int guard = 0; guard < 64; guard++)
            {
                _awakeBatch.Clear();
                for (int i = 0; i < _awakeQueue.Count; i++)
                {
                    var c = _awakeQueue[i];
                    if (c.GameObject.IsDestroyed || c.Awoken) { _awakeQueue.RemoveAt(i--); continue; }
                    if (c.GameObject.ActiveInHierarchy) { _awakeBatch.Add(c); _awakeQueue.RemoveAt(i--); }
                }
                if (_awakeBatch.Count == 0) return;
                for (int i = 0; i < _awakeBatch.Count; i++)
                {
                    var c = _awakeBatch[i];
                    if (c.Awoken || c.GameObject.IsDestroyed) continue;
                    c.Awoken = true;
                    _startQueue.Add(c);
                    Call(c, "Awake", Hooks.Awake);
                }
            }
        }
        finally
        {
            _awakeBatch.Clear();
            _flushing = false;
        }
    }

    /// <summary>Runs a build (scene or template) with creation steps held until it returns.</summary>
    public T Build<T>(Func<T> build)
    {
        _buildDepth++;
        try { return build(); }
        finally
        {
            _buildDepth--;
            if (_buildDepth == 0) FlushAwake();
        }
    }

    public GameObject Instantiate(Template template) => Instantiate(template, template.Position, template.Rotation);

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        return Build(() =>
        {
            var go = template.Build(this);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            return go;
        });
    }


    /// <summary>Marks an object (and its children) for removal at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed || go.DestroyPending) return;
        go.DestroyPending = true;
        _destroyQueue.Add(go);
    }

    public void Destroy(GameObject? go, float delaySeconds)
    {
        if (go == null || go.IsDestroyed) return;
        if (delaySeconds <= 0) { Destroy(go); return; }
        _timedDestroy.Add((go, Time.time + delaySeconds));
    }

    private void RemoveNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Each child unlinks itself from the end of the list as it goes.
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--) RemoveNow(go.Transform.GetChild(i).GameObject);
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i].Awoken) Call(components[i], "OnDestroy", Hooks.OnDestroy);
        // Its coroutines end at the next tick, which drops those of removed objects.
        go.IsDestroyed = true;
        Physics.OnObjectRemoved(go);
        Ui.OnObjectRemoved(go);
        go.Transform.Unlink();
        go.Scene.Objects.Remove(go);
    }

    /// <summary>Drops every object of the current scene (a scene change).</summary>
    internal void DiscardScene()
    {
        foreach (var go in Scenes.Current.Objects)
            foreach (var c in go.Components)
                if (c.Awoken && !go.IsDestroyed)
                    Call(c, "OnDestroy", Hooks.OnDestroy);
        foreach (var go in Scenes.Current.Objects) go.IsDestroyed = true;
        Scenes.Current.Objects.Clear();
        _components.Clear();
        _fixedUpdaters.Clear();
        _updaters.Clear();
        _lateUpdaters.Clear();
        _awakeQueue.Clear();
        _startQueue.Clear();
        _destroyQueue.Clear();
        _timedDestroy.Clear();
        Coroutines.Clear();
        Physics.Clear();
        Ui.Clear();
        Audio.OnSceneDiscarded();
        Input.Clear();
        AimWanted = false;
        Time.Reset();
        Prefs.Save();
    }

    // ---- look-ups over the active objects of the loaded scene -------------------------------

    public GameObject? Find(string name)
    {
        foreach (var go in Scenes.Current.Objects)
            if (!go.IsDestroyed && go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>Finds an object by name whether or not it is shown.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var go in Scenes.Current.Objects)
            if (!go.IsDestroyed && go.Name == name) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in Scenes.Current.Objects)
            if (!go.IsDestroyed && go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in Scenes.Current.Objects)
            if (!go.IsDestroyed && go.Tag == tag && go.ActiveInHierarchy) list.Add(go);
        return list;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy) list.Add(t);
        return list;
    }

    /// <summary>Every live component, in creation order (for renderers and tools).</summary>
    public IReadOnlyList<Component> AllComponents => _components;

    public void Quit() => QuitRequested = true;

    /// <summary>Shuts the engine down; nothing in it throws, whatever the disk or the sound device does.</summary>
    /// <summary>The engine is going away: clients that run work of their own (a network wait) stop it here.</summary>
    public event Action? Disposing;

    public void Dispose()
    {
        if (Disposing is { } stop) { Disposing = null; Quietly(stop); }
        Quietly(Prefs.Save);
        Quietly(Files.Flush);
        Quietly(Physics.Dispose);
        Quietly(Audio.Dispose);
        Log.Dispose();
        if (_scratchDir != null)
        {
            try { Directory.Delete(_scratchDir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private void Quietly(Action step)
    {
        try { step(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Write("shutdown: " + e.GetType().Name + ": " + e.Message);
        }
    }
}

/// <summary>Components that want to hear at once when they are attached (colliders, cameras, widgets).</summary>
internal interface IEngineAware
{
    void OnAttached();
}
