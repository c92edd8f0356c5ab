using System.Diagnostics;
using System.Numerics;
using Archery.Engine;

namespace Archery.Bench;

/// <summary>
/// A headless scene: 40 dynamic boxes resting on a floor in a grid, one kinematic sphere flying back
/// and forth along the lanes between them (close enough that the broad and narrow phases test it
/// against the boxes every step, far enough that it knocks none over), and plain objects with a small
/// component on every second one. Run at 300 objects for the main figure, then at 3,000 and 30,000
/// for the cost per object.
/// </summary>
internal static class EngineBench
{
    /// <summary>How long each scene runs before it is measured: tiered compilation settles in about a second.</summary>
    public const double WarmUpSeconds = 1.5;

    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.Rotate(new Vector3(0, 30f * Time.deltaTime, 0));
    }

    /// <summary>Flies the lane x = -1 (between the box columns at x = -2 and 0) over the whole grid and back.</summary>
    internal sealed class Flyer : Component
    {
        public float MinZ, MaxZ;
        protected override void Update()
        {
            float s = 0.5f + 0.5f * MathF.Sin(Time.time * 1.3f);
            Transform.Position = new Vector3(-1f, 0.5f, MinZ + (MaxZ - MinZ) * s);
        }
    }

    private const int Boxes = 40;
    private const float BoxZ0 = 25f, FlyerRadius = 0.4f;

    public static void Run(int frames = 3000)
    {
        var (stats, passed, moved) = Measure(300, frames);
        stats.Print("engine scene (300 objects, 40 resting bodies, 1 kinematic flyer in the lanes between them)", "median ≤ 150 µs, p99 ≤ 500 µs, 0 B/frame");
        Console.WriteLine($"  the flyer passed within 1.1 m (centre to centre) of {passed} of the {Boxes} boxes while measured; boxes moved from rest: {moved} (0 expected)");

        var medians = new List<(int N, double Median, double P10, double P90)>();
        foreach (int n in new[] { 300, 3000, 30000 })
        {
            var (s, _, _) = Measure(n, n >= 30000 ? 300 : 1000);
            medians.Add((n, s.Percentile(50), s.Percentile(10), s.Percentile(90)));
        }
        Console.Write("engine frame by object count (median, p10–p90):");
        foreach (var m in medians) Console.Write($"  {m.N}: {m.Median:F1} µs ({m.P10:F1}–{m.P90:F1})");
        Console.WriteLine();
        // A straight line through the two largest scenes gives the cost per object; its intercept the fixed cost.
        double perObject = (medians[2].Median - medians[1].Median) / (medians[2].N - medians[1].N);
        double fixedCost = medians[1].Median - perObject * medians[1].N;
        Console.WriteLine($"  ≈ {fixedCost:F1} µs + {perObject * 1000:F1} ns per object");
    }

    /// <summary>Builds the scene with <paramref name="objects"/> objects, warms it up by time and measures <paramref name="frames"/> frames.</summary>
    private static (FrameStats Stats, int BoxesPassed, int BoxesMoved) Measure(int objects, int frames)
    {
        using var host = new HeadlessHost();
        var boxes = new List<GameObject>();
        GameObject flyer = null!;
        host.Engine.Scenes.Register(1, "bench", e =>
        {
            var floor = new GameObject(e, "floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
            for (int i = 0; i < Boxes; i++)
            {
                var box = new GameObject(e, "box" + i);
                box.Transform.Position = new Vector3((i % 8) * 2f - 8f, 0.5f, (i / 8) * 2f + BoxZ0);
                box.AddComponent<BoxCollider>().size = Vector3.One;
                box.AddComponent<RigidBody>().mass = 1;
                boxes.Add(box);
            }
            flyer = new GameObject(e, "flyer");
            var body = flyer.AddComponent<RigidBody>();
            body.isKinematic = true;
            flyer.AddComponent<SphereCollider>().radius = FlyerRadius;
            var fly = flyer.AddComponent<Flyer>();
            fly.MinZ = BoxZ0 - 4f;
            fly.MaxZ = BoxZ0 + (Boxes / 8 - 1) * 2f + 4f;
            for (int i = 0; i < objects - Boxes - 2; i++)
            {
                var go = new GameObject(e, "prop" + i);
                go.Transform.Position = new Vector3(i % 20, 0, i / 20);
                if (i % 2 == 0) go.AddComponent<Spinner>();
            }
        });
        host.Engine.Scenes.LoadNow(1);
        host.Step(120); // the boxes settle and sleep
        var rest = boxes.Select(b => b.Transform.Position).ToArray();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < WarmUpSeconds) host.Step();

        var stats = new FrameStats();
        var near = new bool[Boxes];
        for (int i = 0; i < frames; i++)
        {
            stats.Measure(host.Step);
            var p = flyer.Transform.Position;
            for (int b = 0; b < Boxes; b++)
                if (Vector3.Distance(boxes[b].Transform.Position, p) < 1.1f) near[b] = true;
        }
        int moved = 0;
        for (int b = 0; b < Boxes; b++)
            if (Vector3.Distance(boxes[b].Transform.Position, rest[b]) > 0.05f) moved++;
        return (stats, near.Count(x => x), moved);
    }
}
