using System.Globalization;

namespace Archery.StageCurve;

/// <summary>One stage at one skill: how often it passed, its mean score and how often it took gold.</summary>
internal sealed record CurveRow(int Stage, string Kind, string Skill, int Runs, double PassRate, double MeanScore, double GoldRate, int Bronze, int Gold, double MeanSeconds)
{
    public static void Write(string path, IEnumerable<CurveRow> rows)
    {
        var c = CultureInfo.InvariantCulture;
        using var w = new StreamWriter(path);
        w.WriteLine("stage,skill,pass_rate,mean_score,gold_rate,runs,kind,bronze,gold,mean_seconds");
        foreach (var r in rows)
            w.WriteLine(string.Join(",", r.Stage.ToString(c), r.Skill, r.PassRate.ToString("F2", c), r.MeanScore.ToString("F1", c),
                r.GoldRate.ToString("F2", c), r.Runs.ToString(c), r.Kind, r.Bronze.ToString(c), r.Gold.ToString(c), r.MeanSeconds.ToString("F0", c)));
    }
}
