namespace Archery.Game;

/// <summary>
/// The record held by every save file. Each file uses only its own members and leaves the others at
/// their defaults. The field order is the order of the members on disk (see <see cref="PlayerDataFile"/>).
/// </summary>
[Serializable]
public sealed class PlayerData
{
    public int highScoreRat;
    public int moneyRat;
    public int sceneRat;
    public int scoreRat;
    public int medalRat;
    public int FirstStartTime;
    public int dayRe1;
    public int dayRe2;
    public int dayRe3;
    public int dayRe4;
    public int dayRe5;
    public int dayRe6;
    public int dayRe7;
    public int sessionPoint;
    public int totalPoints;
    public bool isSoundOn;
    public bool isMusicOn;

    /// <summary>Whether two records hold the same 17 values.</summary>
    public static bool SameValues(PlayerData a, PlayerData b) =>
        a.highScoreRat == b.highScoreRat && a.moneyRat == b.moneyRat && a.sceneRat == b.sceneRat && a.scoreRat == b.scoreRat &&
        a.medalRat == b.medalRat && a.FirstStartTime == b.FirstStartTime && a.dayRe1 == b.dayRe1 && a.dayRe2 == b.dayRe2 &&
        a.dayRe3 == b.dayRe3 && a.dayRe4 == b.dayRe4 && a.dayRe5 == b.dayRe5 && a.dayRe6 == b.dayRe6 && a.dayRe7 == b.dayRe7 &&
        a.sessionPoint == b.sessionPoint && a.totalPoints == b.totalPoints && a.isSoundOn == b.isSoundOn && a.isMusicOn == b.isMusicOn;
}
