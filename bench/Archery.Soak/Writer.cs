using Archery.Engine;

namespace Archery.Soak;

/// <summary>
/// The child of a kill trial: writes the money, best score, a stage record and a preference key with
/// one growing value, one round after another, and after each round says on its output which value is
/// now on disk in every file. It runs until it is killed.
/// </summary>
internal static class Writer
{
    public const string PrefKey = "soakValue";

    public static int Run(string dataDir, int start)
    {
        using var folder = DataFolder.Open(dataDir);
        using var game = new SoakGame(folder.Path);
        Console.Out.WriteLine("ready " + folder.RemovedTemporaries);
        Console.Out.Flush();
        for (int v = start; ; v++)
        {
            game.Save.saveMoney(v);
            game.Save.saveHigScore(v);
            game.Save.saveGameData(7, v, 1 + v % 3);
            game.Save.saveSound(v % 2 == 0, v % 3 == 0);
            game.Engine.Prefs.SetInt(PrefKey, v);
            game.Engine.Prefs.SetString(PrefKey + "Text", "value " + v);
            game.Engine.Prefs.Save();
            if (game.Engine.Files.PendingCount > 0) { Console.Out.WriteLine("failing"); Console.Out.Flush(); return 1; }
            Console.Out.WriteLine("done " + v);
            Console.Out.Flush();
        }
    }
}
