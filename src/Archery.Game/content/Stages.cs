namespace Archery.Game.Content;

/// <summary>The scene numbering: the menu, stages 1–100 in three sessions, the loading screen and the duel.</summary>
public static class Stages
{
    public const int MenuScene = 0;
    public const int FirstStage = 1;
    public const int LastStage = 100;
    public const int LoadingScene = 101;
    public const int DuelScene = 102;

    public static bool IsStage(int index) => index >= FirstStage && index <= LastStage;

    /// <summary>
    /// The three sessions: the index before each one's first stage and how many stages it holds. A
    /// session opens once the furthest cleared stage reaches its start.
    /// </summary>
    public static readonly (int Start, int Count)[] Sessions = { (0, 40), (40, 30), (70, 30) };

    /// <summary>Session 1, 2 or 3 of a stage (1 outside 1–100).</summary>
    public static int Session(int index)
    {
        for (int s = Sessions.Length - 1; s > 0; s--)
            if (index > Sessions[s].Start && index <= Sessions[s].Start + Sessions[s].Count) return s + 1;
        return 1;
    }

    /// <summary>The index before the first stage of the stage's session: 0, 40 or 70 (0 outside 1–100).</summary>
    public static int SessionStart(int index) => Sessions[Session(index) - 1].Start;

    /// <summary>The stage is the last of its session (40, 70, 100).</summary>
    public static bool IsSessionEnd(int index)
    {
        if (!IsStage(index)) return false;
        var (start, count) = Sessions[Session(index) - 1];
        return index == start + count;
    }

    public static int DisplayNumber(int index) => index - SessionStart(index);
}
