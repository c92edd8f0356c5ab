using Archery.Engine;

namespace Archery.Soak;

/// <summary>
/// Takes a data folder the way the game does and says how ("folder PATH guest|own", then the notice, if
/// any), writes a preference key naming itself, then waits — so that tests can start two of these
/// side by side and see which files each one touched.
/// </summary>
internal static class Hold
{
    public static int Run(string dataDir, int seconds)
    {
        using var folder = DataFolder.Open(dataDir);
        using var game = new SoakGame(folder.Path);
        if (folder.Notice != null) game.Engine.Log.Write(folder.Notice);
        game.Engine.Prefs.SetInt("holder" + Environment.ProcessId, 1);
        game.Engine.Prefs.Save();
        game.Save.saveMoney(Environment.ProcessId);
        Console.Out.WriteLine("folder " + folder.Path + " " + (folder.IsGuest ? "guest" : "own"));
        if (folder.Notice != null) Console.Out.WriteLine("notice " + folder.Notice);
        Console.Out.Flush();
        // Wait for the time given, or until the parent closes our input.
        var input = Task.Run(() => Console.In.ReadToEnd());
        input.Wait(TimeSpan.FromSeconds(seconds));
        return 0;
    }
}
