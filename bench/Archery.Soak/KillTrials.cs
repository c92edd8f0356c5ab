using System.Diagnostics;
using Archery.Engine;
using Archery.Game;
using Archery.Game.Persistence;

namespace Archery.Soak;

/// <summary>
/// Kills a real writer process at random moments and checks, after every kill, each file it writes
/// with the game's own strict readers: a file must read, and hold the value of the last round the
/// writer finished or of the one it was in — never an older value (a value lost) nor a damaged file.
/// Lanes run side by side, each on a data folder of its own.
/// </summary>
internal static class KillTrials
{
    private sealed record Tally(int Trials, int FilesChecked, int Unreadable, int Lost, int Wrong, int RemovedAtStart, int TemporariesLeft, double Seconds);

    public static int Run(int trials, int lanes, int seed)
    {
        var root = Directory.CreateTempSubdirectory("archery-soak-").FullName;
        var clock = Stopwatch.StartNew();
        try
        {
            var t = TrialLanes.Run(root, trials, lanes, seed, Lane).Aggregate((a, b) => new Tally(a.Trials + b.Trials, a.FilesChecked + b.FilesChecked,
                a.Unreadable + b.Unreadable, a.Lost + b.Lost, a.Wrong + b.Wrong, a.RemovedAtStart + b.RemovedAtStart, a.TemporariesLeft + b.TemporariesLeft, 0));
            Console.WriteLine($"kill trials: {t.Trials} trials, {t.FilesChecked} files checked, {t.Unreadable} unreadable, {t.Lost} values lost, " +
                              $"{t.Wrong} values out of place, {t.TemporariesLeft} temporary files left " +
                              $"({t.RemovedAtStart} stale ones removed at the writers' starts), {clock.Elapsed.TotalSeconds:F1} s");
            return t.Unreadable == 0 && t.Lost == 0 && t.Wrong == 0 && t.TemporariesLeft == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static readonly string[] Saves = [SaveFiles.Money, SaveFiles.HighScore, SaveFiles.Stage(7), SaveFiles.Sound];

    private static Tally Lane(string dir, int trials, int seed)
    {
        Directory.CreateDirectory(dir);
        var rng = new Random(seed);
        // The lowest value each file may hold now: what it held after the previous kill.
        var floor = new Dictionary<string, int>();
        int next = 1, checkedFiles = 0, unreadable = 0, lost = 0, wrong = 0, removed = 0;
        for (int trial = 0; trial < trials; trial++)
        {
            var (lastDone, removedNow) = RunAndKill(dir, next, rng.Next(0, 120));
            removed += removedNow;
            int high = (lastDone ?? next - 1) + 1;
            foreach (var (file, readable, value) in ReadAll(dir))
            {
                checkedFiles++;
                if (!readable) { unreadable++; continue; }
                if (value == null) continue; // the sound file's two switches carry no growing value
                int min = Math.Max(floor.GetValueOrDefault(file), lastDone ?? 0);
                if (value < min) lost++;
                else if (value > high) wrong++;
                else floor[file] = value.Value;
            }
            next = Math.Max(high, next) + 1;
        }
        // The next start of the game removes what the last kill left; nothing else may remain.
        using (DataFolder.Open(dir)) { }
        int left = Directory.GetFiles(dir, "*.tmp").Length + Directory.GetFiles(dir, ".*.tmp").Length;
        return new Tally(trials, checkedFiles, unreadable, lost, wrong, removed, left, 0);
    }

    private static (int? LastDone, int RemovedAtStart) RunAndKill(string dir, int start, int killAfterMs)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", typeof(KillTrials).Assembly.Location, "writer", "--data-dir", dir, "--start", start.ToString() })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        int? lastDone = null;
        int removed = 0;
        var ready = new ManualResetEventSlim();
        var gate = new object();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (gate)
            {
                if (e.Data.StartsWith("ready ", StringComparison.Ordinal)) { removed = int.Parse(e.Data[6..]); ready.Set(); }
                else if (e.Data.StartsWith("done ", StringComparison.Ordinal)) lastDone = int.Parse(e.Data[5..]);
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the writer did not start");
        Thread.Sleep(killAfterMs);
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        lock (gate) return (lastDone, removed);
    }

    /// <summary>Each file's value by the game's strict readers.</summary>
    private static IEnumerable<(string File, bool Readable, int? Value)> ReadAll(string dir)
    {
        foreach (var name in Saves)
        {
            var path = SaveFiles.PathIn(dir, name);
            if (!File.Exists(path)) continue; // not written yet in the first trial: nothing to lose
            if (!PlayerDataFile.TryReadFile(path, out var d, out _)) { yield return (name, false, null); continue; }
            if (name == SaveFiles.Sound) { yield return (name, true, null); continue; }
            int v = name == SaveFiles.Money ? d.moneyRat : name == SaveFiles.HighScore ? d.highScoreRat : d.scoreRat;
            // A stage record's medal was written with its score: a mix of two rounds is damage.
            if (name == SaveFiles.Stage(7) && d.medalRat != 1 + d.scoreRat % 3) { yield return (name, false, null); continue; }
            yield return (name, true, v);
        }
        var prefs = Path.Combine(dir, PreferenceStore.FileName);
        if (!File.Exists(prefs)) yield break;
        var ints = new Dictionary<string, int>();
        var strings = new Dictionary<string, string>();
        if (BoundedFile.TryRead(prefs, PreferenceStore.MaxFileBytes, out var bytes, out _) != FileReadOutcome.Read
            || !PreferenceStore.TryParse(bytes, ints, strings, out _)
            || !ints.TryGetValue(Writer.PrefKey, out int pv)
            || strings.GetValueOrDefault(Writer.PrefKey + "Text") != "value " + pv)
        {
            yield return (PreferenceStore.FileName, false, null);
            yield break;
        }
        yield return (PreferenceStore.FileName, true, pv);
    }
}
