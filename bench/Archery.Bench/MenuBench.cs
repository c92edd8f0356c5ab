using System.Diagnostics;
using Archery.Engine;
using Archery.Game;
using Archery.Game.Content;
using Archery.Game.Menu;
using Archery.Game.Scenes;

namespace Archery.Bench;

/// <summary>The main menu on the headless host: how long it takes to build, and its engine frame once warm.</summary>
internal static class MenuBench
{
    public static void Run(int rounds = 7, int frames = 600) => BenchStage.InTempFolder(dir =>
    {
        var loads = new List<double>();
        var opens = new List<double>();
        var objects = 0;
        var stats = new FrameStats();
        var pageStats = new FrameStats();
        for (int round = 0; round < rounds; round++)
        {
            using var host = new HeadlessHost(new EngineOptions { DataDir = dir });
            GameScenes.Register(host.Engine, StageTable.LoadDefault());
            long t0 = Stopwatch.GetTimestamp();
            host.Engine.Scenes.LoadNow(Stages.MenuScene);
            host.Step();
            double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            // The first round compiles the code and is not counted.
            if (round > 0) loads.Add(ms);
            objects = host.Engine.AllComponents.Count;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < (round == 0 ? EngineBench.WarmUpSeconds : 0.1)) host.Step();
            if (round > 0)
                for (int i = 0; i < frames / (rounds - 1); i++) stats.Measure(host.Step);
            // The first page is made when it is first opened: that frame's cost.
            var pages = host.Engine.Find("StagePages")?.GetComponent<stagePages>();
            long p0 = Stopwatch.GetTimestamp();
            var page = pages?.Page(1);
            host.Step();
            if (round > 0 && pages != null) opens.Add((Stopwatch.GetTimestamp() - p0) * 1000.0 / Stopwatch.Frequency);
            // With the page up: forty stage buttons for the keys' focus to look over every frame.
            var screens = host.Engine.Find("MenuScreens")?.GetComponent<menuScreens>();
            if (page != null && screens != null)
            {
                screens.Open(page);
                host.Step(30);
                if (round > 0)
                    for (int i = 0; i < frames / (rounds - 1); i++) pageStats.Measure(host.Step);
            }
        }
        loads.Sort();
        Console.WriteLine($"menu build and first frame: median {loads[loads.Count / 2]:F1} ms (rounds {loads[0]:F1}–{loads[^1]:F1}), {objects} components  [goal: first frame ≤ 0.6 s after the window opens]");
        stats.Print("menu, engine frame while idle", "median ≤ 300 µs, 0 B/frame");
        pageStats.Print("menu, engine frame with a session page up", "median ≤ 300 µs, 0 B/frame");
        if (opens.Count > 0)
        {
            opens.Sort();
            Console.WriteLine($"menu, first opening of a session page (made then): median {opens[opens.Count / 2]:F1} ms (rounds {opens[0]:F1}–{opens[^1]:F1})");
        }
    });
}
