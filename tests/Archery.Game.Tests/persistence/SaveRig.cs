using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Persistence;

/// <summary>A headless engine in its own data folder (or a given one, kept) with a scene holding "gameData" and its save component.</summary>
internal sealed class SaveRig : GameRig
{
    public saveData Save { get; }

    public SaveRig(string? dir = null) : base("save", dir)
    {
        Engine.Scenes.Register(1, "t", e =>
        {
            var go = new GameObject(e, "gameData");
            go.AddComponent<saveData>();
        });
        Engine.Scenes.LoadNow(1);
        Save = Engine.Find("gameData")!.GetComponent<saveData>()!;
    }

    public IPreferenceStore Prefs => Engine.Prefs;

    public byte[] ReadFile(string fileName) => File.ReadAllBytes(SavePath(fileName));

    public void WriteFile(string fileName, ReadOnlySpan<byte> bytes) => File.WriteAllBytes(SavePath(fileName), bytes.ToArray());

    /// <summary>Lines of the log that name the file.</summary>
    public int LogLinesNaming(string fileName) => Log.Count(SavePath(fileName));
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
