// Benchmarks of the engine and the game on the headless host. Run in Release:
//   dotnet run -c Release --project bench/Archery.Bench [engine|menu|ring|can|duel|all|alloc]
using System.CommandLine;
using Archery.Bench;
using Archery.Benches;

// Each name needs a matching branch below: one without it would pass the parser, run nothing and
// still return 0.
string[] names = ["engine", "menu", "ring", "can", "duel", "all", "alloc"];
var which = new Argument<string>("bench") { Description = "which to run: engine, menu, ring, can, duel, all (every one but alloc) or alloc (the types the stages allocate)", Arity = ArgumentArity.ZeroOrOne, DefaultValueFactory = _ => "all" };
which.AcceptOnlyFromAmong(names);
var root = new RootCommand("Benchmarks of the engine and the game on the headless host (run in Release).") { which };
// Null means there is nothing to run, and the process ends with the code left in exit.
var parsed = BenchCommandLine.Parse(root, args, "bench", out int exit);
if (parsed == null) return exit;
string bench = parsed.GetValue(which) ?? "all";
// The chosen benchmarks run one after another in this process, so under "all" the later ones start
// with shared code already used by the earlier ones.
if (bench is "engine" or "all") EngineBench.Run();
if (bench is "menu" or "all") MenuBench.Run();
if (bench is "ring" or "all") RingStageBench.Run();
if (bench is "can" or "all") CanStageBench.Run();
if (bench is "duel" or "all") DuelBench.Run();
if (bench is "alloc") AllocationSources.Run();
return 0;
