using System.Globalization;

namespace Archery.Game.Persistence;

/// <summary>
/// Every key of the preference store, spelt once. Integers unless noted; a key never written reads 0
/// (or the empty string). Stored booleans use <see cref="On"/> and <see cref="Off"/> so that 0 still
/// means "never written".
/// </summary>
public static class PrefKeys
{
    public const int On = 1;
    public const int Off = 2;

    /// <summary>Best single-stage score (from "/highscore.sav").</summary>
    public const string HighScore = "highScore";
    /// <summary>The player's money (from "/money.sav").</summary>
    public const string Money = "money";
    /// <summary>Furthest cleared stage, 0 when none (from "/scene.sav").</summary>
    public const string SaveScene = "saveScene";
    /// <summary>Stage the loading screen opens next; written directly, not a saved value.</summary>
    public const string SceneNo = "sceneNo";
    /// <summary>Start day of the daily-reward cycle (from "/startTime.sav").</summary>
    public const string StartTime = "startTime";
    /// <summary>Sound effects: 1 on, 2 off, 0 never saved (counts as on).</summary>
    public const string SoundOnOff = "soundOnOff";
    /// <summary>Music: 1 on, 2 off, 0 never saved (counts as on).</summary>
    public const string MusicOnOff = "musicOnOff";
    /// <summary>Remote advert switch: 1 on, 2 off, 0 before the first remote read.</summary>
    public const string AdmobOnOff = "admob_onof";
    /// <summary>Remote update-prompt switch: 1 on, 2 off, 0 before the first remote read.</summary>
    public const string UpdateIs = "update_is";
    /// <summary>Address the update prompt opens (a string).</summary>
    public const string UpdateUrl = "update_url";

    public const string ScoreScenePrefix = "scoreScene";
    public const string MedalScenePrefix = "medalScene";
    public const string SesPointPrefix = "sesPoint";
    public const string DayRePrefix = "dayRe";

    public const string DayRe1 = "dayRe1";
    public const string DayRe2 = "dayRe2";
    public const string DayRe3 = "dayRe3";
    public const string DayRe4 = "dayRe4";
    public const string DayRe5 = "dayRe5";
    public const string DayRe6 = "dayRe6";
    public const string DayRe7 = "dayRe7";

    /// <summary>Score of the last cleared play of stage <paramref name="sceneNo"/> ("scoreScene12").</summary>
    public static string ScoreScene(int sceneNo) => ScoreScenePrefix + Number(sceneNo);

    /// <summary>Medal of that play: 1 gold, 2 silver, 3 bronze, 0 never saved ("medalScene12").</summary>
    public static string MedalScene(int sceneNo) => MedalScenePrefix + Number(sceneNo);

    /// <summary>Point total of session 1, 2 or 3 as last saved ("sesPoint2").</summary>
    public static string SesPoint(int sessionNo) => SesPointPrefix + Number(sessionNo);

    /// <summary>Reward flag of day 1…7 of the cycle ("dayRe3"); 0 not taken, 1 taken.</summary>
    public static string DayRe(int day) => day switch
    {
        1 => DayRe1,
        2 => DayRe2,
        3 => DayRe3,
        4 => DayRe4,
        5 => DayRe5,
        6 => DayRe6,
        7 => DayRe7,
        _ => DayRePrefix + Number(day),
    };

    /// <summary>A stored boolean: 1 for true, 2 for false.</summary>
    public static int FromBool(bool value) => value ? On : Off;

    /// <summary>A stored switch counts as on unless it says off (0, never written, counts as on).</summary>
    public static bool IsOn(int value) => value != Off;

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
