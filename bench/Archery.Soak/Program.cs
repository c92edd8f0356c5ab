using System.CommandLine;
using Archery.Benches;
using Archery.Soak;

// The reliability suite: kill trials of a real writer process, and a fuzz of every file kind the game reads.
//   trials [--trials N] [--lanes L] [--seed S]   kill a writer of saves and preferences N times, check every file
//   clears [--trials N] [--lanes L] [--seed S]   kill the real game N times while it clears stages, check each clear landed whole
//   fuzz [--inputs N] [--seed S] [--max-ms M]    feed damaged files of every kind to the game's readers (fails above M ms, default 50)
//   writer --data-dir DIR --start V              (child) write saves and preferences with growing values until killed
//   clearer --data-dir DIR                      (child) clear real stages one after another until killed
Option<int> Trials() => BenchCommandLine.Whole("--trials", "trials in all", 1, 10_000_000, 1000);
Option<int> Lanes() => BenchCommandLine.Whole("--lanes", "trials run at once", 1, 64, 4);
Option<int> Seed() => BenchCommandLine.Whole("--seed", "seed of the random moments and damage", int.MinValue, int.MaxValue, 1);
Option<string> DataDir() => new("--data-dir") { Description = "the child's data folder", HelpName = "DIR", Required = true };

int result = 0;
Command Sub(string name, string description, Option[] options, Func<ParseResult, int> run)
{
    var c = new Command(name, description);
    foreach (var o in options) c.Options.Add(o);
    c.SetAction(p => result = run(p));
    return c;
}

var trials = Trials(); var lanes = Lanes(); var seed = Seed();
var cTrials = Trials(); var cLanes = Lanes(); var cSeed = Seed();
var inputs = BenchCommandLine.Whole("--inputs", "damaged files to feed", 1, 100_000_000, 100_000);
var fSeed = Seed();
var maxMs = BenchCommandLine.Whole("--max-ms", "fail when one read takes longer than this", 1, 600_000, 50);
var wDir = DataDir(); var start = BenchCommandLine.Whole("--start", "the first value written", 0, int.MaxValue, 1);
var clDir = DataDir();

var root = new RootCommand("Reliability: writers killed at random moments with every file checked after, and damaged files of every kind fed to the game's readers.")
{
    Sub("trials", "kill a writer of saves and preferences N times, check every file", [trials, lanes, seed], p => KillTrials.Run(p.GetValue(trials), p.GetValue(lanes), p.GetValue(seed))),
    Sub("clears", "kill the real game N times while it clears stages, check each clear landed whole", [cTrials, cLanes, cSeed], p => ClearTrials.Run(p.GetValue(cTrials), p.GetValue(cLanes), p.GetValue(cSeed))),
    Sub("fuzz", "feed damaged files of every kind to the game's readers", [inputs, fSeed, maxMs], p => Fuzz.Run(p.GetValue(inputs), p.GetValue(fSeed), p.GetValue(maxMs))),
    Sub("writer", "(child of trials) write saves and preferences with growing values until killed", [wDir, start], p => Writer.Run(p.GetValue(wDir)!, p.GetValue(start))),
    Sub("clearer", "(child of clears) clear real stages one after another until killed", [clDir], p => ClearTrials.Clearer(p.GetValue(clDir)!)),
};
var parsed = BenchCommandLine.Parse(root, args, "soak", out int exit);
if (parsed == null) return exit;
if (parsed.CommandResult.Command == root)
{
    Console.Error.WriteLine("soak: name what to run: trials, clears or fuzz (try --help)");
    return 2;
}
parsed.Invoke();
return result;
