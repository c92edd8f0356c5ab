using Archery.Engine;
using Archery.Game;
using Archery.Game.Persistence;

// The game as a second process for the tests that need one (two games on one data folder, a game run
// as another user):
//   hold --data-dir DIR --seconds S
// takes the data folder the way the game does and says how ("folder PATH guest|own", then "notice ..."
// if any), writes a preference key naming itself and its money, then waits S seconds or until its
// input closes, so a test sees which files each process touched.
if (args.Length != 5 || args[0] != "hold" || args[1] != "--data-dir" || args[3] != "--seconds"
    || !int.TryParse(args[4], out int seconds) || seconds is < 0 or > 3600)
{
    Console.Error.WriteLine("usage: Archery.GameProcess hold --data-dir DIR --seconds 0-3600");
    return 2;
}

using var folder = DataFolder.Open(args[2]);
using var engine = new GameEngine(new EngineOptions { DataDir = folder.Path, Seed = 1 });
engine.Scenes.Register(1, "hold", e => new GameObject(e, "gameData").AddComponent<saveData>());
engine.Scenes.LoadNow(1);
engine.Frame(1 / 60f, new RawInput(), 1280, 720);
engine.EndFrame();
var save = engine.Find("gameData")!.GetComponent<saveData>()!;
if (folder.Notice != null) engine.Log.Write(folder.Notice);
engine.Prefs.SetInt("holder" + System.Environment.ProcessId, 1);
engine.Prefs.Save();
save.saveMoney(System.Environment.ProcessId);
Console.Out.WriteLine("folder " + folder.Path + " " + (folder.IsGuest ? "guest" : "own"));
if (folder.Notice != null) Console.Out.WriteLine("notice " + folder.Notice);
Console.Out.Flush();
await Task.Run(() => Console.In.ReadToEnd()).WaitAsync(TimeSpan.FromSeconds(seconds)).ContinueWith(_ => { });
return 0;
