namespace Archery.Game;

/// <summary>The scene numbering: the menu, stages 1–100 in three sessions, the loading screen and the duel.</summary>
public static class Stages
{
    public const int MenuScene = 0;
    public const int FirstStage = 1;
    public const int LastStage = 100;
    public const int LoadingScene = 101;
    public const int DuelScene = 102;

    public static bool IsStage(int index) => index >= FirstStage && index <= LastStage;

    /// <summary>The index before the first stage of the stage's session: 0, 40 or 70 (0 outside 1–100).</summary>
    public static int SessionStart(int index) => index switch
    {
        >= 71 and <= 100 => 70,
        >= 41 and <= 70 => 40,
        _ => 0,
    };

    /// <summary>Session 1, 2 or 3 of a stage.</summary>
    public static int Session(int index) => index >= 71 ? 3 : index >= 41 ? 2 : 1;

    public static int DisplayNumber(int index) => index - SessionStart(index);
}
