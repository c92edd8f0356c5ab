using Archery.Engine;

namespace Archery.Game.Persistence;

/// <summary>
/// The save component, on the scene object "gameData". Writes put one value (or one group of values)
/// into its own save file; loads copy a file's values into the preference store, which the rest of the
/// game reads. A write never touches the store, so a saved value reaches it at the next load.
/// </summary>
/// <remarks>
/// Nothing here throws into the game. A write goes to a temporary file that replaces the old one only
/// once it is complete, so a crash or a full disk keeps the previous save; a failed write is logged once
/// and tried again with growing waits until it succeeds.
/// A file that exists but is not a readable save is treated like a missing one — its store keys keep
/// their values — and is logged once, naming the file.
/// </remarks>
public sealed class saveData : Component
{
    /// <summary>Runs between writing the temporary file and replacing the save; tests make it fail.</summary>
    internal Action<string>? beforeReplace;

    /// <summary>Where loads put their values; the engine's store unless a test watches the writes.</summary>
    internal IPreferenceStore? storeOverride;

    private SaveFileCache? _files;

    private SaveFileCache Files => _files ??= new SaveFileCache(DataPath);
    private IPreferenceStore Store => storeOverride ?? Prefs;

    // ---- writes ------------------------------------------------------------------------------

    public void saveHigScore(int highScore) => Write(SaveFiles.HighScore, new PlayerData { highScoreRat = highScore });

    public void saveMoney(int money) => Write(SaveFiles.Money, new PlayerData { moneyRat = money });

    public void saveScene(int scene) => Write(SaveFiles.Scene, new PlayerData { sceneRat = scene });

    public void saveGameData(int sceneNo, int score, int medalNo) =>
        Write(SaveFiles.Stage(sceneNo), new PlayerData { scoreRat = score, medalRat = medalNo });

    public void saveSessionPoint(int point, int sessionNo) =>
        Write(SaveFiles.Session(sessionNo), new PlayerData { sessionPoint = point });

    public void saveStartTime(int timeRat) => Write(SaveFiles.StartTime, new PlayerData { FirstStartTime = timeRat });

    public void saveReward(int day1, int day2, int day3, int day4, int day5, int day6, int day7) =>
        Write(SaveFiles.Reward, new PlayerData
        {
            dayRe1 = day1, dayRe2 = day2, dayRe3 = day3, dayRe4 = day4, dayRe5 = day5, dayRe6 = day6, dayRe7 = day7,
        });

    public void saveSound(bool sound, bool music) =>
        Write(SaveFiles.Sound, new PlayerData { isSoundOn = sound, isMusicOn = music });

    // ---- loads -------------------------------------------------------------------------------

    public void loadHighscore()
    {
        if (Read(SaveFiles.HighScore) is { } d) Store.SetInt(PrefKeys.HighScore, d.highScoreRat);
    }

    public void loadMoney()
    {
        if (Read(SaveFiles.Money) is { } d) Store.SetInt(PrefKeys.Money, d.moneyRat);
    }

    public void loadScene()
    {
        if (Read(SaveFiles.Scene) is { } d) Store.SetInt(PrefKeys.SaveScene, d.sceneRat);
    }

    public void loadGameData(int sceneNo)
    {
        if (Read(SaveFiles.Stage(sceneNo)) is not { } d) return;
        Store.SetInt(PrefKeys.ScoreScene(sceneNo), d.scoreRat);
        Store.SetInt(PrefKeys.MedalScene(sceneNo), d.medalRat);
    }

    public void loadSessionPoint(int sessionNo)
    {
        if (Read(SaveFiles.Session(sessionNo)) is { } d) Store.SetInt(PrefKeys.SesPoint(sessionNo), d.sessionPoint);
    }

    public void loadStartTime()
    {
        if (Read(SaveFiles.StartTime) is { } d) Store.SetInt(PrefKeys.StartTime, d.FirstStartTime);
    }

    public void loadReward()
    {
        if (Read(SaveFiles.Reward) is not { } d) return;
        Store.SetInt(PrefKeys.DayRe1, d.dayRe1);
        Store.SetInt(PrefKeys.DayRe2, d.dayRe2);
        Store.SetInt(PrefKeys.DayRe3, d.dayRe3);
        Store.SetInt(PrefKeys.DayRe4, d.dayRe4);
        Store.SetInt(PrefKeys.DayRe5, d.dayRe5);
        Store.SetInt(PrefKeys.DayRe6, d.dayRe6);
        Store.SetInt(PrefKeys.DayRe7, d.dayRe7);
    }

    /// <summary>Called every frame by the audio manager: an unchanged file is neither read nor decoded again.</summary>
    public void loadSound()
    {
        if (Read(SaveFiles.Sound) is not { } d) return;
        Store.SetInt(PrefKeys.SoundOnOff, PrefKeys.FromBool(d.isSoundOn));
        Store.SetInt(PrefKeys.MusicOnOff, PrefKeys.FromBool(d.isMusicOn));
    }

    // ---- files -------------------------------------------------------------------------------

    /// <summary>Writes skipped because the file already held exactly these values (the result panel writes every frame).</summary>
    public int SkippedRewrites { get; private set; }

    /// <summary>Whether the save file exists (a file name such as "/startTime.sav").</summary>
    public bool HasFile(string fileName) => Files.Exists(fileName);

    private List<(string FileName, PlayerData Record)>? _together;

    /// <summary>
    /// Holds the writes that follow until <see cref="EndTogether"/>, which lands them all together or
    /// not at all: a stage result's record, best score, furthest stage and money are one change.
    /// </summary>
    internal void BeginTogether() => _together ??= new();

    /// <summary>Writes what was held since <see cref="BeginTogether"/>, through one journal.</summary>
    internal void EndTogether()
    {
        var held = _together;
        _together = null;
        if (held == null || held.Count == 0) return;
        var files = held.Select(h => (Files.PathOf(h.FileName), PlayerDataFile.Encode(h.Record))).ToList();
        var done = Engine.Files.WriteTogether(files, beforeReplace);
        for (int i = 0; i < held.Count; i++) Files.Wrote(held[i].FileName, done[i] ? held[i].Record : null);
    }

    private void Write(string fileName, PlayerData record)
    {
        if (Files.Holds(fileName, record))
        {
            SkippedRewrites++;
            return;
        }
        if (_together != null)
        {
            // The newest value of a file wins within the group.
            _together.RemoveAll(h => h.FileName == fileName);
            _together.Add((fileName, record));
            return;
        }
        // A refused write keeps the previous save; the engine's writer logs it once and tries again later.
        bool written = Engine.Files.Write(Files.PathOf(fileName), PlayerDataFile.Encode(record), beforeReplace);
        Files.Wrote(fileName, written ? record : null);
    }

    private PlayerData? Read(string fileName)
    {
        var record = Files.Load(fileName, out var error, out bool unreadable);
        if (error == null) return record;
        if (unreadable)
        {
            // The player's value is in there: keep it, and play on with what the store holds.
            Engine.Files.Keep(Files.PathOf(fileName), error);
            Log.Write("save file " + Files.PathOf(fileName) + " cannot be read (" + error + "): it is left as it is and treated as missing");
        }
        else Log.Write("save file " + Files.PathOf(fileName) + " is not a readable save and is treated as missing: " + error);
        return record;
    }
}
