namespace Archery.Game.Persistence;

/// <summary>
/// The record held by every save file. Each file uses only its own members and leaves the others at
/// their defaults. The field order is the order of the members on disk (see <see cref="PlayerDataFile"/>).
/// Two records are equal when all their values are.
/// </summary>
[Serializable]
public sealed record PlayerData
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
}
