using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

/// <summary>A headless engine with one physics step per frame and a scene built by the test.</summary>
internal static class PhysicsRig
{
    public const float Step = 0.02f;

    public static HeadlessHost Open(Action<GameEngine> build)
    {
        var host = new HeadlessHost(frameTime: Step);
        host.Engine.Time.fixedDeltaTime = Step;
        host.Engine.Scenes.Register(1, "physics", e => build(e));
        host.Engine.Scenes.LoadNow(1);
        return host;
    }

    public static GameObject Box(GameEngine e, string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var go = new GameObject(e, name, parent);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A target face: a disc 1 cm thick facing Z.</summary>
    public static GameObject Disc(GameEngine e, string name, Vector3 position, float radius = 0.6f, float thickness = 0.01f)
    {
        var go = new GameObject(e, name);
        go.Transform.Position = position;
        var c = go.AddComponent<CylinderCollider>();
        c.radius = radius;
        c.height = thickness;
        c.axis = 2;
        return go;
    }
}

/// <summary>Writes down every first touch its object hears of.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<Collision> Collisions = new();
    public readonly List<Collider> Triggers = new();

    public int Count => Collisions.Count;

    protected internal override void OnCollisionEnter(Collision collision) => Collisions.Add(collision);

    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add(other);
}

/// <summary>Moves its object by its transform each physics step, the way a flying arrow is moved.</summary>
internal sealed class TransformMover : Component
{
    public Vector3 velocity;

    protected internal override void FixedUpdate() => Transform.Position += velocity * Time.fixedDeltaTime;
}
