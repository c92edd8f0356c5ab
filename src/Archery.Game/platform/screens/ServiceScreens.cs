using System.Globalization;
using System.Numerics;
using Archery.Engine;

namespace Archery.Game;

/// <summary>
/// The game-services screens drawn by the game itself: a leaderboard and an achievements list as
/// panels over everything else, each with a Close button. They catch the pointer, so nothing behind
/// them reacts while they are up.
/// </summary>
public static class ServiceScreens
{
    public const string LeaderboardName = "LeaderboardScreen";
    public const string AchievementsName = "AchievementsScreen";
    public const int SortOrder = 950;
    /// <summary>Rows shown; the player's own line is added below them when it is further down.</summary>
    public const int Rows = 8;

    /// <summary>One row as the screen shows it.</summary>
    public readonly record struct Row(int Rank, string Name, long Score, bool IsPlayer);

    /// <param name="playerLine">Who is signed in, or why no one is.</param>
    public static GameObject Leaderboard(GameEngine e, string title, string playerLine, IReadOnlyList<Row> rows, Action onClose)
    {
        var (root, panel) = Frame(e, LeaderboardName, "LEADERBOARD", onClose);
        Kit.Text(e, "LbTitle", panel, UiAnchor.Top, new Vector2(0, 92), new Vector2(560, 30), title, 22, Kit.TextDim);
        Kit.Text(e, "LbPlayer", panel, UiAnchor.Top, new Vector2(0, 126), new Vector2(560, 28), playerLine, 20, Kit.TextDim);
        if (rows.Count == 0)
            Kit.Text(e, "LbEmpty", panel, UiAnchor.Top, new Vector2(0, 250), new Vector2(560, 40), "No scores yet.", 26, Kit.TextLight);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            float y = 166 + i * 40;
            var color = r.IsPlayer ? Kit.Accent : Kit.TextLight;
            if (r.IsPlayer)
                Kit.Image(e, "LbMine", panel, UiAnchor.Top, new Vector2(0, y - 2), new Vector2(560, 36), new Color(255, 196, 46, 40), pivot: UiAnchor.Top);
            Kit.Text(e, "LbRank" + (i + 1), panel, UiAnchor.TopLeft, new Vector2(60, y), new Vector2(60, 32), r.Rank.ToString(CultureInfo.InvariantCulture) + ".", 22, color, UiHorizontalAlign.Right);
            Kit.Text(e, "LbName" + (i + 1), panel, UiAnchor.TopLeft, new Vector2(140, y), new Vector2(300, 32), r.Name, 22, color, UiHorizontalAlign.Left, bold: r.IsPlayer);
            Kit.Text(e, "LbScore" + (i + 1), panel, UiAnchor.TopRight, new Vector2(-60, y), new Vector2(160, 32), r.Score.ToString(CultureInfo.InvariantCulture), 22, color, UiHorizontalAlign.Right, bold: r.IsPlayer);
        }
        return root;
    }

    public static GameObject Achievements(GameEngine e, string playerLine, IReadOnlyList<AchievementEntry> achievements, Action onClose)
    {
        var (root, panel) = Frame(e, AchievementsName, "ACHIEVEMENTS", onClose);
        Kit.Text(e, "AchPlayer", panel, UiAnchor.Top, new Vector2(0, 100), new Vector2(560, 28), playerLine, 20, Kit.TextDim);
        if (achievements.Count == 0)
            Kit.Text(e, "AchEmpty", panel, UiAnchor.Top, new Vector2(0, 250), new Vector2(560, 40), "No achievements yet.", 26, Kit.TextLight);
        for (int i = 0; i < Math.Min(achievements.Count, Rows); i++)
        {
            var a = achievements[i];
            float y = 150 + i * 44;
            Kit.Text(e, "AchName" + (i + 1), panel, UiAnchor.TopLeft, new Vector2(60, y), new Vector2(520, 24), a.Unlocked ? a.Name : a.Name + " (locked)", 22,
                a.Unlocked ? Kit.Accent : Kit.TextDim, UiHorizontalAlign.Left, bold: a.Unlocked);
            Kit.Text(e, "AchText" + (i + 1), panel, UiAnchor.TopLeft, new Vector2(86, y + 22), new Vector2(500, 20), a.Description, 16, Kit.TextDim, UiHorizontalAlign.Left);
        }
        return root;
    }

    public const string ToastName = "ServiceToast";
    public const float ToastSeconds = 3f;

    /// <summary>A short line at the bottom of the screen that goes by itself (an achievement unlocked).</summary>
    public static GameObject Toast(GameEngine e, string line)
    {
        var root = Kit.Canvas(e, ToastName, SortOrder + 5);
        var strip = Kit.Image(e, "ToastStrip", root.Transform, UiAnchor.Bottom, new Vector2(0, -150), new Vector2(560, 62), new Color(18, 24, 38, 240), pivot: UiAnchor.Bottom);
        strip.cornerRadius = 20;
        MenuArt.TargetBadge(e, "ToastBadge", strip.Transform, UiAnchor.Left, new Vector2(14, 0), 40, Kit.Accent);
        Kit.Text(e, "ToastText", strip.Transform, UiAnchor.Left, new Vector2(66, 0), new Vector2(480, 62), line, 22, Kit.Accent, UiHorizontalAlign.Left, bold: true, pivot: UiAnchor.Left);
        e.Destroy(root, ToastSeconds);
        return root;
    }

    private static (GameObject Root, Transform Panel) Frame(GameEngine e, string name, string heading, Action onClose)
    {
        var root = Kit.Canvas(e, name, SortOrder);
        Kit.Dim(e, "Dim", root.Transform, 170);
        // Opaque: the menu's texts must not show through the list.
        var panel = Kit.Image(e, "Panel", root.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(680, 600), new Color(18, 24, 38, 255), blocksPointer: true);
        panel.cornerRadius = 22;
        var p = panel.Transform;
        Kit.Text(e, "Heading", p, UiAnchor.Top, new Vector2(0, 30), new Vector2(600, 56), heading, 40, Kit.Accent, bold: true, pivot: UiAnchor.Top);
        Kit.Button(e, "Close", p, UiAnchor.Bottom, new Vector2(0, -28), new Vector2(220, 60), "Close", Kit.ButtonBlue, onClose);
        backPanel.Add(root, SortOrder, onClose);
        return (root, p);
    }
}
