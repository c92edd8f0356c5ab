// Benchmarks of the engine and the game on the headless host. Run in Release:
//   dotnet run -c Release --project bench/Archery.Bench [engine|menu|ring|can|duel|all|alloc]
using Archery.Bench;

var which = args.Length > 0 ? args[0] : "all";
if (which is "engine" or "all") EngineBench.Run();
if (which is "menu" or "all") MenuBench.Run();
if (which is "ring" or "all") RingStageBench.Run();
if (which is "can" or "all") CanStageBench.Run();
if (which is "duel" or "all") DuelBench.Run();
if (which is "alloc") AllocationSources.Run();
