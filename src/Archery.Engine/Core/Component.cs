using System.Collections;
using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks at fixed moments of a frame
/// (see <see cref="GameEngine.Frame"/>); game code never calls them itself.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public GameEngine Engine => GameObject.Engine;

    internal void Bind(GameObject go) => GameObject = go;

    /// <summary>A disabled component gets no per-frame, physics or pointer calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null) Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy;

    // Engine-called steps.
    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnPointerEnter() { }
    protected internal virtual void OnPointerExit() { }
    protected internal virtual void OnPointerClick() { }
    protected internal virtual void OnDestroy() { }

    // Services of the engine, read naturally from game code.
    protected GameTime Time => Engine.Time;
    protected InputState Input => Engine.Input;
    protected PhysicsWorld Physics => Engine.Physics;
    protected SceneManager SceneManager => Engine.Scenes;
    protected IPreferenceStore Prefs => Engine.Prefs;
    protected Log Log => Engine.Log;
    protected GameRandom Random => Engine.Random;
    protected string DataPath => Engine.DataDir;

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    protected GameObject? Find(string name) => Engine.Find(name);
    protected GameObject? FindWithTag(string tag) => Engine.FindWithTag(tag);
    protected T? FindObjectOfType<T>() where T : class => Engine.FindObjectOfType<T>();

    protected GameObject Instantiate(Template template, Vector3 position, Quaternion rotation) => Engine.Instantiate(template, position, rotation);
    protected GameObject Instantiate(Template template) => Engine.Instantiate(template);
    protected void Destroy(GameObject go) => Engine.Destroy(go);
    protected void Destroy(GameObject go, float delaySeconds) => Engine.Destroy(go, delaySeconds);

    protected Coroutine StartCoroutine(IEnumerator routine) => Engine.Coroutines.Start(this, routine);

    protected void Print(string line) => Engine.Log.Write(line);
    /// <summary>A diagnostic line (one a frame, or a test print): kept in the log file, shown on the console only when asked for.</summary>
    protected void PrintDebug(string line) => Engine.Log.Debug(line);
}
