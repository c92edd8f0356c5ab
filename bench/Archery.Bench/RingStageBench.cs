using Archery.Game;
using Archery.Game.Content;
using Archery.Game.Shooting;

namespace Archery.Bench;

/// <summary>Plays a whole ring stage with scripted shots on the headless host.</summary>
internal static class RingStageBench
{
    private static StageDefinition Def() => new()
    {
        Index = 1, Arrows = 10, Bronze = 1000, Silver = 1000, Gold = 1000, Distance = 20,
        TargetY = BowRig.EyeHeight, TargetRadius = 3, ArrowSpeed = 30, HangTime = 10,
    };

    public static void Run(int rounds = 5) => BenchStage.InTempFolder(dir =>
    {
        var stats = new FrameStats();
        var shotStats = new FrameStats();
        var idleStats = new FrameStats();
        for (int round = 0; round < rounds; round++)
        {
            using var host = BenchStage.Open(dir, Def());
            host.Step(119);
            // The first round warms the code up and is not measured.
            bool warmUp = round == 0;
            // The bow ready between shots: a second of waiting, then one shot, then another second.
            Action idle = host.Step;
            for (int i = 0; i < 60; i++) ScriptedPlay.Step(idle, warmUp ? null : idleStats);
            ScriptedPlay.ShootUntilOver(host, warmUp ? null : stats);
            Action step = host.Step;
            for (int i = 0; i < 120; i++) ScriptedPlay.Step(step, warmUp ? null : shotStats);
        }
        idleStats.Print("ring stage, bow ready between shots", "0 B/frame");
        stats.Print("ring stage, scripted shots (aim, flight, chase view, hit, return view)", "median ≤ 200 µs, no garbage from the shot cycle");
        shotStats.Print("ring stage, result panel open", "—");
    });
}
