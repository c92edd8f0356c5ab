using System.Numerics;

namespace Archery.Engine;

/// <summary>Physics of the loaded scene (placeholder until the Jitter2 adapter lands).</summary>
public sealed class PhysicsWorld
{
    private readonly GameEngine _engine;
    internal PhysicsWorld(GameEngine engine) => _engine = engine;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Step(float dt) { }
    internal void OnActiveChanged(GameObject go) { }
    internal void OnObjectRemoved(GameObject go) { }
    internal void Clear() { }

    /// <summary>Nearest hit along a ray up to <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return false;
    }
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    /// <summary>The object carrying the rigid body of the struck collider, else the collider's own object.</summary>
    public GameObject gameObject;
    public Transform transform => gameObject.Transform;
}

/// <summary>A first contact between two bodies, as one party sees it.</summary>
public sealed class Collision
{
    /// <summary>The other party: the object with its rigid body, else the collider's object.</summary>
    public GameObject gameObject { get; internal set; } = null!;
    public Collider collider { get; internal set; } = null!;
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    public Vector3 relativeVelocity { get; internal set; }
    public Transform transform => gameObject.Transform;
}

public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector3 center;
}
