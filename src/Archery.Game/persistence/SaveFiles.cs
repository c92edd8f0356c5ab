using System.Globalization;

namespace Archery.Game.Persistence;

/// <summary>
/// Names of the save files, relative to the data directory. Each begins with "/" as the game has always
/// written them; numbers are plain decimal (stage 7 is "/scene_7.sav").
/// </summary>
public static class SaveFiles
{
    public const string HighScore = "/highscore.sav";
    public const string Money = "/money.sav";
    public const string Scene = "/scene.sav";
    public const string StartTime = "/startTime.sav";
    public const string Reward = "/reward.sav";
    public const string Sound = "/sound.sav";

    /// <summary>The record of one stage's last cleared play.</summary>
    public static string Stage(int sceneNo) => "/scene_" + sceneNo.ToString(CultureInfo.InvariantCulture) + ".sav";

    /// <summary>The point total of one session.</summary>
    public static string Session(int sessionNo) => "/session_" + sessionNo.ToString(CultureInfo.InvariantCulture) + ".sav";

    /// <summary>Where a save file lives: the data directory followed by the file's name.</summary>
    public static string PathIn(string dataDir, string fileName) => Path.Combine(dataDir, fileName.TrimStart('/'));
}
