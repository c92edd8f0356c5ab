using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>
/// What every test rig of the game starts from: a headless engine (random seed 1) on a data folder of
/// its own, with component errors thrown into the test rather than only logged, and the save files of
/// that folder at hand. A rig given a folder uses it and leaves it in place (a second run of the game
/// on the same saves); otherwise it makes a fresh one and deletes it when disposed.
/// </summary>
internal abstract class GameRig : IDisposable
{
    private readonly bool _ownsDir;

    public string Dir { get; }
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public Log Log => Engine.Log;

    /// <param name="kind">A word for the fresh folder's name, telling the rigs' folders apart.</param>
    /// <param name="dir">A folder to use and keep; null for a fresh one.</param>
    /// <param name="named">The player has named the archer already (after the first start, or with --name), so the menu asks for no name.</param>
    protected GameRig(string kind, string? dir = null, bool named = true)
    {
        _ownsDir = dir == null;
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "archery-" + kind + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        var profile = Path.Combine(Dir, "player_profile.json");
        if (named && !Path.Exists(profile)) File.WriteAllText(profile, "{\"Id\":\"local-" + Guid.NewGuid().ToString("N")[..12] + "\",\"Name\":\"Archer\",\"NameChosen\":true}");
        Host = new HeadlessHost(new EngineOptions { DataDir = Dir, Seed = 1 });
        Engine.RethrowComponentErrors = true; // a failing component fails the test, not just the log
    }

    /// <summary>Where the game keeps a save file (a name such as <see cref="SaveFiles.Money"/>).</summary>
    public string SavePath(string name) => SaveFiles.PathIn(Dir, name);

    public void WriteSave(string name, PlayerData record) => File.WriteAllBytes(SavePath(name), PlayerDataFile.Encode(record));

    /// <summary>The record a save file holds; the test fails when it is missing or unreadable.</summary>
    public PlayerData ReadSave(string name)
    {
        Assert.True(PlayerDataFile.TryReadFile(SavePath(name), out var d, out var err), name + ": " + err);
        return d!;
    }

    /// <summary>Puts what the remote configuration's source says where the local client fetches it from.</summary>
    public void WriteRemote(string json) => File.WriteAllText(Path.Combine(Dir, Platform.Settings(Engine).RemoteConfigFileName), json);

    public void Dispose()
    {
        Host.Dispose();
        if (!_ownsDir) return;
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
