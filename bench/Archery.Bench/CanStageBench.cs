using System.Numerics;
using Archery.Engine;
using Archery.Game;
using Archery.Game.Content;
using Archery.Game.Props;
using Archery.Game.Scenes;
using Archery.Game.Shooting;

namespace Archery.Bench;

/// <summary>
/// A can stage on the headless host: all three sets up at once, side by side, each struck as an arrow
/// strikes it (the push and a launched arrow) and timed while the cans fall and roll; then a whole
/// stage played with scripted shots.
/// </summary>
internal static class CanStageBench
{
    private static StageDefinition Def(int arrows) => new()
    {
        Index = 4, Kind = "can", Arrows = arrows, Bronze = 1000, Silver = 1000, Gold = 1000, Distance = 12,
        TargetX = CanSets.Pitch * 0.5f, TargetY = BowRig.EyeHeight - CanSets.Height * 0.5f, TargetRadius = 2,
        ArrowSpeed = 24, HangTime = 10, CanViewTime = 4,
    };

    public static void Run(int rounds = 8) => BenchStage.InTempFolder(dir =>
    {
        WarmUp(dir);
        AllSetsFalling(rounds, dir, everyCan: false);
        AllSetsFalling(rounds, dir, everyCan: true);
        // One warm-up round and at least one measured.
        WholeStage(Math.Max(2, rounds / 2), dir);
    });

    /// <summary>
    /// Whole can stages played until the code has run for a while (tiered compilation settles after
    /// about a second): a few rounds alone would leave the first measured ones 2–3× slow when this
    /// bench runs by itself.
    /// </summary>
    private static void WarmUp(string dir)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int round = 0; clock.Elapsed.TotalSeconds < EngineBench.WarmUpSeconds; round++)
        {
            using var host = BenchStage.Open(dir, Def(3), seed: 1000 + round);
            host.Step(119);
            ScriptedPlay.ShootUntilOver(host, null);
        }
    }

    /// <summary>
    /// The three sets side by side, struck together: each at the middle of its front row as an arrow
    /// strikes it (push and launched arrow), or, for the worst case, every can pushed at once so that
    /// all of them fall, tumble off the shelves and roll together on the mat.
    /// </summary>
    private static void AllSetsFalling(int rounds, string dir, bool everyCan)
    {
        var stats = new FrameStats();
        int peakMoving = 0;
        long movingSum = 0, measured = 0;
        for (int round = 0; round < rounds; round++)
        {
            using var host = BenchStage.Open(dir, Def(3), seed: round + 1);
            var e = host.Engine;
            var shelf = e.Find("CanShelf")!.Transform.Position;

            // Two more planks beside the shelf carry the second and third sets.
            var sets = new GameObject[CanSets.Names.Length];
            for (int n = 0; n < sets.Length; n++)
            {
                sets[n] = e.FindIncludingInactive(CanSets.Names[n])!;
                float x = (n - 1) * 3.6f;
                if (n != 1)
                {
                    var plank = new GameObject(e, "BenchPlank");
                    plank.Transform.Position = shelf + new Vector3(x, 0, 0);
                    plank.AddComponent<BoxCollider>().size = new Vector3(CanStageScene.ShelfWidth, CanStageScene.ShelfThickness, CanStageScene.ShelfDepth);
                }
                sets[n].Transform.Position += new Vector3(x, 0, 0);
                sets[n].SetActive(true);
            }
            // The can manager would put its own set back; it is not needed here.
            e.Find("canManager")!.GetComponent<canManager>()!.Enabled = false;
            host.Step(90);

            var bodies = new List<RigidBody>();
            foreach (var set in sets)
                foreach (var t in set.Transform.Children) bodies.Add(t.GameObject.GetComponent<RigidBody>()!);

            var launched = CanArrowTemplates.Launched();
            foreach (var set in sets)
            {
                // The front can of the bottom row nearest the middle, struck as an arrow strikes it.
                Transform? front = null;
                foreach (var t in set.Transform.Children)
                    if (t.LocalPosition.Y < CanSets.Height && (front == null || t.LocalPosition.Z < front.LocalPosition.Z - 1e-3f ||
                        (MathF.Abs(t.LocalPosition.Z - front.LocalPosition.Z) < 1e-3f && MathF.Abs(t.LocalPosition.X) < MathF.Abs(front.LocalPosition.X)))) front = t;
                var hit = front!.Position - new Vector3(0, 0, CanSets.Radius);
                e.Instantiate(launched, hit, launched.Rotation);
                front.GameObject.GetComponent<RigidBody>()!.AddForce(new Vector3(0, 0, arrowRBScript.CanPush));
            }

            if (everyCan)
            {
                var rng = new Random(round);
                foreach (var b in bodies)
                    b.AddForce(new Vector3((float)rng.NextDouble() - 0.5f, 0.2f, 1f) * arrowRBScript.CanPush * 0.8f);
            }

            for (int f = 0; f < 240; f++)
            {
                // The first round warms up the code paths and is not timed.
                if (round == 0) { host.Step(); continue; }
                stats.Measure(host.Step);
                int moving = 0;
                foreach (var b in bodies) if (b.velocity.LengthSquared() > 0.05f * 0.05f) moving++;
                peakMoving = Math.Max(peakMoving, moving);
                movingSum += moving;
                measured++;
            }
        }
        string how = everyCan ? "every can pushed at once" : "each set struck once as by an arrow";
        stats.Print($"can stage, all three sets on shelves, {how} (up to {peakMoving} cans moving in a frame, {(double)movingSum / measured:F1} on average; slowest frame {stats.Percentile(100) / 1000:F1} ms)",
            "median ≤ 1 ms, p99 ≤ 3 ms");
    }

    private static void WholeStage(int rounds, string dir)
    {
        var stats = new FrameStats();
        var slowest = new List<(double Ms, string What)>();
        for (int round = 0; round < rounds; round++)
        {
            using var host = BenchStage.Open(dir, Def(3), seed: round + 1);
            host.Step(119);
            // The first round warms the code up and is not measured.
            var e = host.Engine;
            var manager = e.Find("canManager")!.GetComponent<canManager>()!;
            FrameStats? measured = round == 0 ? null : stats;
            Action step = () =>
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                int gcs = GC.CollectionCount(0);
                bool view = manager.ViewOpen, arrow = e.FindWithTag("arrow") != null;
                host.Step();
                double ms = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                if (measured != null && ms > 1.5)
                    slowest.Add((ms, What(view, arrow) + " → " + What(manager.ViewOpen, e.FindWithTag("arrow") != null) + (GC.CollectionCount(0) > gcs ? ", garbage collected" : "")));
            };
            ScriptedPlay.ShootUntilOver(host, measured, step);
        }
        stats.Print($"can stage, three scripted shots (flight, chase view, push, launched arrow, can view, next set; slowest frame {stats.Percentile(100) / 1000:F1} ms)", "median ≤ 1 ms, p99 ≤ 3 ms, no frame above 4 ms");
        foreach (var (ms, what) in slowest.OrderByDescending(x => x.Ms).Take(5)) Console.WriteLine($"  {ms:F1} ms: {what}");
    }

    /// <summary>What the stage is doing, in a few words, for the slowest frames.</summary>
    private static string What(bool view, bool arrow) => (view ? "can view" : "aim") + (arrow ? ", arrow flying" : "");
}
