using System.Diagnostics;
using Archery.Engine;
using Archery.Game;
using Archery.Game.Content;
using Archery.Game.Persistence;
using Archery.Game.Scenes;
using Archery.Game.Stage;

namespace Archery.Soak;

/// <summary>
/// Kills the real game at random moments while it clears stage after stage, and checks after every
/// kill, at the next start on the same folder, that each clear landed whole or not at all: the best
/// score, the stage's record, the furthest stage and the money all belong to the same last clear,
/// none went backwards, and no clear that the game finished was lost. Lanes run side by side, each
/// on a data folder of its own.
/// </summary>
internal static class ClearTrials
{
    /// <summary>Clear k scores <see cref="ScoreBase"/> + k, so every file tells which clear wrote it.</summary>
    public const int ScoreBase = 1000;

    public static int StageOf(int clear) => 1 + clear % 40;

    private sealed record Tally(int Trials, int KilledInClear, int JournalsRolled, int Backwards, int HalfApplied, int Lost, int Clears);

    public static int Run(int trials, int lanes, int seed)
    {
        var root = Directory.CreateTempSubdirectory("archery-clears-").FullName;
        var clock = Stopwatch.StartNew();
        try
        {
            var t = TrialLanes.Run(root, trials, lanes, seed, Lane).Aggregate((a, b) => new Tally(a.Trials + b.Trials, a.KilledInClear + b.KilledInClear,
                a.JournalsRolled + b.JournalsRolled, a.Backwards + b.Backwards, a.HalfApplied + b.HalfApplied, a.Lost + b.Lost, a.Clears + b.Clears));
            Console.WriteLine($"clear kill trials: {t.Trials} kills of the game, {t.Clears} clears landed, {t.KilledInClear} kills during a clear " +
                              $"({t.JournalsRolled} left a journal rolled forward at the next start); {t.HalfApplied} half-applied clears, " +
                              $"{t.Backwards} values gone backwards, {t.Lost} finished clears lost, {clock.Elapsed.TotalSeconds:F1} s");
            return t.HalfApplied == 0 && t.Backwards == 0 && t.Lost == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static Tally Lane(string dir, int trials, int seed)
    {
        Directory.CreateDirectory(dir);
        var rng = new Random(seed);
        // What each clear leaves as money, as the game announced it before saving.
        var moneyAfter = new Dictionary<int, int>();
        int lastClear = 0, lastMoney = 0, inClear = 0, rolled = 0, backwards = 0, half = 0, lost = 0;
        for (int trial = 0; trial < trials; trial++)
        {
            var (begun, finished) = RunAndKill(dir, rng.Next(0, 400), moneyAfter);
            if (begun > finished) inClear++;
            if (File.Exists(SaveJournal.PathIn(dir))) rolled++;

            // The next start of the game on the folder completes what the kill cut short.
            using (var folder = DataFolder.Open(dir))
            using (new GameEngine(new EngineOptions { DataDir = folder.Path })) { }

            int clear = Read(dir, SaveFiles.HighScore) is { } hs ? hs.highScoreRat - ScoreBase : 0;
            int money = Read(dir, SaveFiles.Money)?.moneyRat ?? 0;
            if (clear < lastClear || money < lastMoney) backwards++;
            if (clear < finished) lost++;
            if (clear > 0)
            {
                var record = Read(dir, SaveFiles.Stage(StageOf(clear)));
                int furthest = Read(dir, SaveFiles.Scene)?.sceneRat ?? 0;
                int expectedFurthest = Enumerable.Range(1, Math.Min(clear, 40)).Max(StageOf);
                bool whole = record is { scoreRat: var s, medalRat: 1 } && s == ScoreBase + clear
                             && moneyAfter.TryGetValue(clear, out var m) && m == money
                             && furthest == expectedFurthest;
                if (!whole) half++;
            }
            lastClear = Math.Max(lastClear, clear);
            lastMoney = Math.Max(lastMoney, money);
        }
        return new Tally(trials, inClear, rolled, backwards, half, lost, lastClear);
    }

    private static PlayerData? Read(string dir, string file) =>
        PlayerDataFile.TryReadFile(SaveFiles.PathIn(dir, file), out var d, out _) ? d : null;

    /// <returns>The last clear the game began saving and the last it finished.</returns>
    private static (int Begun, int Finished) RunAndKill(string dir, int killAfterMs, Dictionary<int, int> moneyAfter)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", typeof(ClearTrials).Assembly.Location, "clearer", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        int begun = 0, finished = 0;
        var ready = new ManualResetEventSlim();
        var gate = new object();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var parts = e.Data.Split(' ');
            lock (gate)
            {
                if (parts[0] == "ready") ready.Set();
                else if (parts[0] == "clear") { begun = int.Parse(parts[1]); moneyAfter[begun] = int.Parse(parts[2]); }
                else if (parts[0] == "cleared") finished = int.Parse(parts[1]);
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the game did not start");
        Thread.Sleep(killAfterMs);
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        lock (gate) return (begun, finished);
    }

    /// <summary>
    /// The child: the real game on the folder, clearing real stages one after another through the
    /// stage's own result step, saying before each clear what money it will leave and after it that it
    /// is saved. It runs until it is killed.
    /// </summary>
    public static int Clearer(string dataDir)
    {
        using var folder = DataFolder.Open(dataDir);
        using var engine = new GameEngine(new EngineOptions { DataDir = folder.Path, Seed = 1 });
        GameScenes.Register(engine, StageTable.LoadDefault());
        int clear = PlayerDataFile.TryReadFile(SaveFiles.PathIn(folder.Path, SaveFiles.HighScore), out var hs, out _) && hs.highScoreRat > ScoreBase
            ? hs.highScoreRat - ScoreBase + 1 : 1;
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        for (; ; clear++)
        {
            engine.Scenes.LoadNow(StageOf(clear));
            Step(engine);
            var manager = engine.Find("gameManager")!.GetComponent<gamemanager>()!;
            int score = ScoreBase + clear;
            Console.Out.WriteLine("clear " + clear + " " + (manager.currentMoney + score));
            Console.Out.Flush();
            manager.addScore(score);
            manager.gameOver = true;
            Step(engine); // the result step saves the clear
            Console.Out.WriteLine("cleared " + clear);
            Console.Out.Flush();
        }
    }

    private static void Step(GameEngine engine)
    {
        engine.Frame(1 / 60f, new RawInput(), 1280, 720);
        engine.EndFrame();
    }
}
