using Archery.Engine;
using Archery.Game;
using Archery.Game.Content;
using Archery.Game.Scenes;

namespace Archery.Bench;

/// <summary>Set-up the stage benchmarks share: a data folder of their own, and a stage opened on the headless host.</summary>
internal static class BenchStage
{
    /// <summary>Runs <paramref name="body"/> with a fresh temporary data folder, removed afterwards.</summary>
    public static void InTempFolder(Action<string> body)
    {
        var dir = Path.Combine(Path.GetTempPath(), "archery-bench-" + Guid.NewGuid().ToString("N"));
        try { body(dir); }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A host with <paramref name="def"/> as the only stage, loaded and stepped once.</summary>
    public static HeadlessHost Open(string dir, StageDefinition def, int? seed = null)
    {
        var host = new HeadlessHost(seed is int s ? new EngineOptions { DataDir = dir, Seed = s } : new EngineOptions { DataDir = dir });
        GameScenes.Register(host.Engine, new StageTable(new[] { def }));
        host.Engine.Scenes.LoadNow(def.Index);
        host.Step();
        return host;
    }
}
