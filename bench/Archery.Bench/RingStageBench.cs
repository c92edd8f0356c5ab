using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Bench;

/// <summary>Plays a whole ring stage with scripted shots on the headless host.</summary>
internal static class RingStageBench
{
    public static void Run(int rounds = 5)
    {
        var dir = Path.Combine(Path.GetTempPath(), "archery-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stats = new FrameStats();
            var shotStats = new FrameStats();
            for (int round = 0; round < rounds; round++)
            {
                using var host = new HeadlessHost(new EngineOptions { DataDir = dir });
                var def = new StageDefinition
                {
                    Index = 1, Arrows = 10, Bronze = 1000, Silver = 1000, Gold = 1000, Distance = 20,
                    TargetY = BowRig.EyeHeight, TargetRadius = 3, ArrowSpeed = 30, HangTime = 10,
                };
                GameScenes.Register(host.Engine, new StageTable(new[] { def }));
                host.Engine.Scenes.LoadNow(1);
                host.Step(120);
                // The first round warms the code up; only its draws are measured.
                ScriptedPlay.ShootUntilOver(host, stats, measureAll: round > 0);
                for (int i = 0; i < 120; i++) shotStats.Measure(host.Step);
            }
            stats.Print("ring stage, scripted shots (aim, flight, chase view, hit, return view)", "median ≤ 200 µs, no garbage from the shot cycle");
            shotStats.Print("ring stage, result panel open", "—");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
