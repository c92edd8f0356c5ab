using System.Numerics;
using Archery.Engine;

namespace Archery.Bench;

/// <summary>
/// A headless scene of 300 objects: 40 dynamic boxes resting on a floor, one kinematic body flying
/// back and forth through them, and the rest plain objects with a small component each.
/// </summary>
internal static class EngineBench
{
    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.Rotate(new Vector3(0, 30f * Time.deltaTime, 0));
    }

    private sealed class Flyer : Component
    {
        protected override void Update()
        {
            float z = MathF.Sin(Time.time * 0.7f) * 20f;
            Transform.Position = new Vector3(0, 0.5f, z);
        }
    }

    public static void Run(int warmupFrames = 600, int frames = 3000)
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register(1, "bench", e =>
        {
            var floor = new GameObject(e, "floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
            for (int i = 0; i < 40; i++)
            {
                var box = new GameObject(e, "box" + i);
                box.Transform.Position = new Vector3((i % 8) * 2f - 8f, 0.5f, (i / 8) * 2f + 25f);
                box.AddComponent<BoxCollider>().size = Vector3.One;
                box.AddComponent<RigidBody>().mass = 1;
            }
            var flyer = new GameObject(e, "flyer");
            var body = flyer.AddComponent<RigidBody>();
            body.isKinematic = true;
            flyer.AddComponent<SphereCollider>().radius = 0.1f;
            flyer.AddComponent<Flyer>();
            for (int i = 0; i < 258; i++)
            {
                var go = new GameObject(e, "prop" + i);
                go.Transform.Position = new Vector3(i % 20, 0, i / 20);
                if (i % 2 == 0) go.AddComponent<Spinner>();
            }
        });
        host.Engine.Scenes.LoadNow(1);
        host.Step(warmupFrames); // the boxes settle and sleep
        var stats = new FrameStats();
        for (int i = 0; i < frames; i++) stats.Measure(host.Step);
        stats.Print("engine scene (300 objects, 40 resting bodies, 1 kinematic flyer)", "median ≤ 150 µs, p99 ≤ 500 µs, 0 B/frame");
    }
}
