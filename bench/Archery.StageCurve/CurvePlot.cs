/*
 * Turns the finished rows into one PNG through a single ScottPlot Plot. Backgrounds go in first
 * (bands for "can" stages, dashed dividers, session labels), then one line per skill found in the
 * rows, then titles and fixed axis limits before the save. It needs at least one row, since the
 * right limit comes from the highest stage.
 */
using Archery.Game;
using Archery.Game.Content;
using ScottPlot;

namespace Archery.StageCurve;

/// <summary>The curve as a picture: pass rate per stage for each skill, the sessions marked, can stages shaded.</summary>
internal static class CurvePlot
{
    private static readonly Color[] SkillColours = { Color.FromHex("#d9534f"), Color.FromHex("#2a7fd4"), Color.FromHex("#2e9e4f") };

    public static void Draw(string path, List<CurveRow> rows, int runs)
    {
        var plt = new Plot();
        var skills = rows.Select(r => r.Skill).Distinct().ToList();
        foreach (var stage in rows.Where(r => r.Kind == "can").Select(r => r.Stage).Distinct())
        {
            // Half a stage either way makes neighbouring bands meet: stage 12 covers 11.5 to 12.5.
            var band = plt.Add.HorizontalSpan(stage - 0.5, stage + 0.5);
            band.FillStyle.Color = Color.FromHex("#f0e2b6").WithAlpha(0.6);
            band.LineStyle.Width = 0;
        }
        foreach (int edge in new[] { 40, 70 })
        {
            // The half puts the divider between two stages, so 40 is drawn at 40.5, left of stage
            // 41.
            var line = plt.Add.VerticalLine(edge + 0.5);
            line.Color = Colors.Gray;
            line.LinePattern = LinePattern.Dashed;
        }
        for (int s = 0; s < 3; s++)
        {
            var (start, count) = Stages.Sessions[s];
            // Height 1.06 clears a full pass rate of 1 and stays under the upper limit of 1.12.
            var label = plt.Add.Text("session " + (s + 1), start + count / 2.0 + 0.5, 1.06);
            label.LabelFontSize = 16;
            label.LabelAlignment = Alignment.MiddleCenter;
        }
        for (int k = 0; k < skills.Count; k++)
        {
            var mine = rows.Where(r => r.Skill == skills[k]).OrderBy(r => r.Stage).ToList();
            var line = plt.Add.Scatter(mine.Select(r => (double)r.Stage).ToArray(), mine.Select(r => r.PassRate).ToArray());
            // Colours repeat after the third skill: the fourth, k = 3, gets index 0 again.
            line.Color = SkillColours[k % SkillColours.Length];
            line.LineWidth = 2;
            line.MarkerSize = 4;
            line.LegendText = skills[k];
        }
        plt.Title($"Pass rate per stage ({runs} runs per stage and skill; can stages shaded)");
        plt.XLabel("stage");
        plt.YLabel("pass rate");
        plt.Axes.SetLimits(0.5, rows.Max(r => r.Stage) + 0.5, -0.02, 1.12);
        plt.ShowLegend(Alignment.LowerLeft);
        plt.SavePng(path, 1600, 640);
    }
}
