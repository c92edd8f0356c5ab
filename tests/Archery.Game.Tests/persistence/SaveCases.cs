/*
 * Holds a table that pairs each save operation with its load and with what both should leave
 * behind, so a test can run any row the same way. A row's Write fills File, whose record should
 * hold Members; its Load should then put Keys into the preference store. Tests take the row names
 * from Ids and turn a name back into its row with Get.
 */
using Archery.Game;

namespace Archery.Game.Tests.Persistence;

/// <summary>Every write operation with its load: the file, the members it sets, and the store keys its load writes, in order.</summary>
internal sealed record SaveCase(
    string Id,
    Action<saveData> Write,
    Action<saveData> Load,
    string File,
    Dictionary<string, object> Members,
    (string Key, int Value)[] Keys);

internal static class SaveCases
{
    /// <summary>
    /// Members lists only values that differ from 0 or false, while Keys also lists zeros: the
    /// reward row names four members but all seven day keys. Sound flags are stored as 1 for on and
    /// 2 for off, so saveSound(false, true) gives soundOnOff 2 and musicOnOff 1. Note the argument
    /// order: saveGameData takes the stage number first, saveSessionPoint takes it last.
    /// </summary>
    public static readonly SaveCase[] All =
    [
        new("highscore", s => s.saveHigScore(123456789), s => s.loadHighscore(), "/highscore.sav",
            new() { ["highScoreRat"] = 123456789 }, [("highScore", 123456789)]),
        new("money", s => s.saveMoney(-750), s => s.loadMoney(), "/money.sav",
            new() { ["moneyRat"] = -750 }, [("money", -750)]),
        new("scene", s => s.saveScene(100), s => s.loadScene(), "/scene.sav",
            new() { ["sceneRat"] = 100 }, [("saveScene", 100)]),
        new("stage 7", s => s.saveGameData(7, int.MaxValue, 3), s => s.loadGameData(7), "/scene_7.sav",
            new() { ["scoreRat"] = int.MaxValue, ["medalRat"] = 3 }, [("scoreScene7", int.MaxValue), ("medalScene7", 3)]),
        new("stage 12", s => s.saveGameData(12, 55, 1), s => s.loadGameData(12), "/scene_12.sav",
            new() { ["scoreRat"] = 55, ["medalRat"] = 1 }, [("scoreScene12", 55), ("medalScene12", 1)]),
        new("session 3", s => s.saveSessionPoint(int.MinValue, 3), s => s.loadSessionPoint(3), "/session_3.sav",
            new() { ["sessionPoint"] = int.MinValue }, [("sesPoint3", int.MinValue)]),
        new("start time", s => s.saveStartTime(366), s => s.loadStartTime(), "/startTime.sav",
            new() { ["FirstStartTime"] = 366 }, [("startTime", 366)]),
        new("reward", s => s.saveReward(1, 0, 1, 1, 0, 0, 1), s => s.loadReward(), "/reward.sav",
            new() { ["dayRe1"] = 1, ["dayRe3"] = 1, ["dayRe4"] = 1, ["dayRe7"] = 1 },
            [("dayRe1", 1), ("dayRe2", 0), ("dayRe3", 1), ("dayRe4", 1), ("dayRe5", 0), ("dayRe6", 0), ("dayRe7", 1)]),
        new("sound off music on", s => s.saveSound(false, true), s => s.loadSound(), "/sound.sav",
            new() { ["isMusicOn"] = true }, [("soundOnOff", 2), ("musicOnOff", 1)]),
        new("sound on music off", s => s.saveSound(true, false), s => s.loadSound(), "/sound.sav",
            new() { ["isSoundOn"] = true }, [("soundOnOff", 1), ("musicOnOff", 2)]),
    ];

    /// <summary>
    /// Single throws on an unknown id and on a duplicate one, so ids must stay unique.
    /// </summary>
    public static SaveCase Get(string id) => All.Single(c => c.Id == id);

    /// <summary>
    /// Theories get the id and not the row, because xUnit cannot serialize the delegates a row
    /// holds.
    /// </summary>
    public static TheoryData<string> Ids()
    {
        var data = new TheoryData<string>();
        foreach (var c in All) data.Add(c.Id);
        return data;
    }

    /// <summary>Every integer key of the store that the game uses, with the numbered keys the cases touch and a few they must not.</summary>
    public static readonly string[] StoreKeys =
    [
        "highScore", "money", "saveScene", "sceneNo", "startTime",
        "scoreScene7", "medalScene7", "scoreScene12", "medalScene12", "scoreScene8", "medalScene8", "scoreScene1", "medalScene1",
        "sesPoint1", "sesPoint2", "sesPoint3",
        "dayRe1", "dayRe2", "dayRe3", "dayRe4", "dayRe5", "dayRe6", "dayRe7",
        "soundOnOff", "musicOnOff", "admob_onof", "update_is",
    ];
}
