using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Persistence;

/// <summary>A headless engine in its own data folder with a scene holding "gameData" and its save component.</summary>
internal sealed class SaveRig : IDisposable
{
    public string Dir { get; }
    public HeadlessHost Host { get; }
    public saveData Save { get; }

    public SaveRig()
    {
        Dir = Path.Combine(Path.GetTempPath(), "archery-save-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new EngineOptions { DataDir = Dir });
        Host.Engine.Scenes.Register(1, "t", e =>
        {
            var go = new GameObject(e, "gameData");
            go.AddComponent<saveData>();
        });
        Host.Engine.Scenes.LoadNow(1);
        Save = Host.Engine.Find("gameData")!.GetComponent<saveData>()!;
    }

    public IPreferenceStore Prefs => Host.Engine.Prefs;
    public Log Log => Host.Engine.Log;

    public string PathOf(string fileName) => Path.Combine(Dir, fileName.TrimStart('/'));

    public byte[] ReadFile(string fileName) => File.ReadAllBytes(PathOf(fileName));

    public void WriteFile(string fileName, ReadOnlySpan<byte> bytes) => File.WriteAllBytes(PathOf(fileName), bytes.ToArray());

    /// <summary>Lines of the log that name the file.</summary>
    public int LogLinesNaming(string fileName) => Log.Count(PathOf(fileName));

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Passes every call to the engine's store and remembers the integer writes in order.</summary>
internal sealed class WatchedStore(IPreferenceStore inner) : IPreferenceStore
{
    public List<(string Key, int Value)> IntWrites { get; } = new();
    public int GetInt(string key) => inner.GetInt(key);
    public void SetInt(string key, int value) { IntWrites.Add((key, value)); inner.SetInt(key, value); }
    public string GetString(string key) => inner.GetString(key);
    public void SetString(string key, string value) => inner.SetString(key, value);
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void Save() => inner.Save();
}
