using System.Globalization;
using System.Numerics;
using Archery.Engine;
using Archery.Game.UI;

namespace Archery.Game.Platforms;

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
    /// <summary>Rows of the top of a board.</summary>
    public const int Rows = 10;
    public const string Loading = "Loading…";
    public const string Unreachable = "The board cannot be read now. Try again later.";

    /// <param name="playerLine">Who is signed in, or why no one is.</param>
    /// <param name="page">The board; null while it loads or when it could not be read (<paramref name="failed"/>).</param>
    /// <param name="unit">What a row's number is ("points", or "rating" on the duel board).</param>
    /// <param name="other">A button that shows the other board (its label and what it does), or null.</param>
    public static GameObject Leaderboard(GameEngine e, string title, string playerLine, LeaderboardPage? page, bool failed, Action onClose,
        string unit = "points", (string Label, Action Press)? other = null)
    {
        var (root, panel) = Frame(e, LeaderboardName, "LEADERBOARD", new Vector2(720, 700), onClose);
        if (other is var (label, press))
            Kit.Button(e, "LbOtherBoard", panel, UiAnchor.TopRight, new Vector2(-20, 20), new Vector2(170, 44), label, Kit.ButtonBlue, press);
        Kit.Text(e, "LbTitle", panel, UiAnchor.Top, new Vector2(0, 84), new Vector2(600, 26), title, 20, Kit.TextDim);
        Kit.Text(e, "LbPlayer", panel, UiAnchor.Top, new Vector2(0, 110), new Vector2(600, 26), playerLine, 18, Kit.TextDim);
        if (page == null)
        {
            Kit.Text(e, "LbEmpty", panel, UiAnchor.Top, new Vector2(0, 280), new Vector2(640, 40), failed ? Unreachable : Loading, 24, Kit.TextLight);
            return root;
        }
        if (page.Top.Count == 0)
            Kit.Text(e, "LbEmpty", panel, UiAnchor.Top, new Vector2(0, 280), new Vector2(640, 40), "No scores yet.", 26, Kit.TextLight);
        int n = 0;
        for (int i = 0; i < Math.Min(page.Top.Count, Rows); i++) Row(e, panel, ++n, 146 + i * 31, page.Top[i]);

        // The player's own place: the rank among all, and the players just above and below.
        bool meInTop = page.Me != null && page.Top.Any(r => r.IsPlayer);
        if (page.Me != null && !meInTop)
        {
            Kit.Image(e, "LbRule", panel, UiAnchor.Top, new Vector2(0, 460), new Vector2(600, 2), new Color(255, 255, 255, 50), UiShape.Rect, pivot: UiAnchor.Top);
            var near = Near(page);
            for (int i = 0; i < near.Count; i++) Row(e, panel, ++n, 470 + i * 31, near[i]);
        }
        string mine = page.Me == null ? "No score of yours on this board yet."
            : "Your rank: " + RankText(page.Me.Rank, page.Players) + "  ·  " + (unit == "rating" ? "rating " + page.Me.Score.ToString(CultureInfo.InvariantCulture) : page.Me.Score.ToString("N0", CultureInfo.InvariantCulture) + " " + unit);
        Kit.Text(e, "LbMe", panel, UiAnchor.Top, new Vector2(0, 570), new Vector2(640, 28), mine, 20, Kit.Accent, bold: true);
        return root;
    }

    /// <summary>
    /// The player's row with the one just above and the one just below it, in rank order. The rows
    /// around may or may not hold the player's own; it is put in its place either way.
    /// </summary>
    public static List<BoardRow> Near(LeaderboardPage page)
    {
        var me = page.Me! with { IsPlayer = true };
        var rows = new List<BoardRow>();
        foreach (var r in page.Around) if (!r.IsPlayer) rows.Add(r);
        int at = 0;
        while (at < rows.Count && rows[at].Rank < me.Rank) at++;
        rows.Insert(at, me);
        int from = Math.Max(0, at - 1), to = Math.Min(rows.Count, at + 2);
        return rows.GetRange(from, to - from);
    }

    /// <summary>"#1,204 of 9,877".</summary>
    public static string RankText(long rank, long players) =>
        "#" + rank.ToString("N0", CultureInfo.InvariantCulture) + " of " + Math.Max(players, rank).ToString("N0", CultureInfo.InvariantCulture);

    private static void Row(GameEngine e, Transform panel, int n, float y, BoardRow r)
    {
        var color = r.IsPlayer ? Kit.Accent : Kit.TextLight;
        if (r.IsPlayer)
            Kit.Image(e, "LbMine" + n, panel, UiAnchor.Top, new Vector2(0, y - 2), new Vector2(620, 30), new Color(255, 196, 46, 40), pivot: UiAnchor.Top);
        Kit.Text(e, "LbRank" + n, panel, UiAnchor.TopLeft, new Vector2(40, y), new Vector2(100, 28), "#" + r.Rank.ToString("N0", CultureInfo.InvariantCulture), 20, color, UiHorizontalAlign.Right);
        Kit.Text(e, "LbName" + n, panel, UiAnchor.TopLeft, new Vector2(170, y), new Vector2(320, 28), r.Shown, 20, color, UiHorizontalAlign.Left, bold: r.IsPlayer);
        Kit.Text(e, "LbScore" + n, panel, UiAnchor.TopRight, new Vector2(-50, y), new Vector2(160, 28), r.Score.ToString("N0", CultureInfo.InvariantCulture), 20, color, UiHorizontalAlign.Right, bold: r.IsPlayer);
    }

    /// <param name="achievements">What the account holds; null while it loads or when it could not be read (<paramref name="failed"/>).</param>
    public static GameObject Achievements(GameEngine e, string playerLine, IReadOnlyList<AchievementEntry>? achievements, bool failed, Action onClose)
    {
        var (root, panel) = Frame(e, AchievementsName, "ACHIEVEMENTS", new Vector2(720, 640), onClose);
        Kit.Text(e, "AchPlayer", panel, UiAnchor.Top, new Vector2(0, 92), new Vector2(600, 28), playerLine, 18, Kit.TextDim);
        if (achievements == null)
        {
            Kit.Text(e, "AchEmpty", panel, UiAnchor.Top, new Vector2(0, 260), new Vector2(640, 40), failed ? "The achievements cannot be read now." : Loading, 24, Kit.TextLight);
            return root;
        }
        if (achievements.Count == 0)
            Kit.Text(e, "AchEmpty", panel, UiAnchor.Top, new Vector2(0, 260), new Vector2(640, 40), "No achievements yet.", 26, Kit.TextLight);
        for (int i = 0; i < Math.Min(achievements.Count, 8); i++)
        {
            var a = achievements[i];
            float y = 132 + i * 50;
            Kit.Text(e, "AchName" + (i + 1), panel, UiAnchor.TopLeft, new Vector2(60, y), new Vector2(600, 24), a.Unlocked ? a.Name : a.Name + " (locked)", 21,
                a.Unlocked ? Kit.Accent : Kit.TextDim, UiHorizontalAlign.Left, bold: a.Unlocked);
            Kit.Text(e, "AchText" + (i + 1), panel, UiAnchor.TopLeft, new Vector2(86, y + 24), new Vector2(580, 20), a.Description, 16, Kit.TextDim, UiHorizontalAlign.Left);
        }
        return root;
    }

    public const string ToastName = "ServiceToast";
    public const float ToastSeconds = 3f;

    /// <summary>A short line at the bottom of the screen that goes by itself (an achievement granted).</summary>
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

    private static (GameObject Root, Transform Panel) Frame(GameEngine e, string name, string heading, Vector2 size, Action onClose)
    {
        var root = Kit.Canvas(e, name, SortOrder);
        Kit.Dim(e, "Dim", root.Transform, 170);
        // Opaque: the menu's texts must not show through the list.
        var panel = Kit.Image(e, "Panel", root.Transform, UiAnchor.Centre, Vector2.Zero, size, new Color(18, 24, 38, 255), blocksPointer: true);
        panel.cornerRadius = 22;
        var p = panel.Transform;
        Kit.Text(e, "Heading", p, UiAnchor.Top, new Vector2(0, 24), new Vector2(600, 56), heading, 38, Kit.Accent, bold: true, pivot: UiAnchor.Top);
        Kit.Button(e, "Close", p, UiAnchor.Bottom, new Vector2(0, -22), new Vector2(220, 56), "Close", Kit.ButtonBlue, onClose);
        backPanel.Add(root, SortOrder, onClose);
        return (root, p);
    }
}
