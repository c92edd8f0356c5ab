/*
 * Holds one result line of the curve and moves lists of them to and from CSV. Write fixes the
 * column names and the rounding; Read finds the columns by those names, so a renamed column has to
 * change in both. A file that is unusable as a whole throws IOException, which the program's check
 * mode turns into exit code 2, while a single bad line only costs that line.
 */
using System.Globalization;

namespace Archery.StageCurve;

/// <summary>One stage at one skill: how often it passed, its mean score and how often it took gold.</summary>
internal sealed record CurveRow(int Stage, string Kind, string Skill, int Runs, double PassRate, double MeanScore, double GoldRate, int Bronze, int Gold, double MeanSeconds)
{
    public static void Write(string path, IEnumerable<CurveRow> rows)
    {
        // The invariant culture keeps the decimal point a point; a decimal comma would split one
        // number into two fields.
        var c = CultureInfo.InvariantCulture;
        using var w = new StreamWriter(path);
        w.WriteLine("stage,skill,pass_rate,mean_score,gold_rate,runs,kind,bronze,gold,mean_seconds");
        // Rates keep two decimals, so 1 pass in 3 runs is stored as 0.33 and reads back as 0.33,
        // not as a third.
        foreach (var r in rows)
            w.WriteLine(string.Join(",", r.Stage.ToString(c), r.Skill, r.PassRate.ToString("F2", c), r.MeanScore.ToString("F1", c),
                r.GoldRate.ToString("F2", c), r.Runs.ToString(c), r.Kind, r.Bronze.ToString(c), r.Gold.ToString(c), r.MeanSeconds.ToString("F0", c)));
    }

    /// <summary>Reads a curve written by <see cref="Write"/>; a line that does not parse is reported and skipped.</summary>
    public static List<CurveRow> Read(string path)
    {
        // 1 << 20 is 1,048,576 bytes; the length is tested before the whole file is loaded into
        // memory.
        const long MaxBytes = 1 << 20;
        var c = CultureInfo.InvariantCulture;
        var info = new FileInfo(path);
        if (!info.Exists || (info.Attributes & FileAttributes.Directory) != 0) throw new IOException(path + " is not a curve file");
        if (info.Length > MaxBytes) throw new IOException($"{path} is {info.Length} bytes, more than a curve ({MaxBytes} at most)");
        var lines = File.ReadAllLines(path);
        var rows = new List<CurveRow>();
        // An empty file gives an empty list rather than an error.
        if (lines.Length == 0) return rows;
        var head = lines[0].Split(',');
        // IndexOf gives -1 for a missing name, which the test below catches. Column order is free
        // and extra columns do no harm.
        int Col(string name) => Array.IndexOf(head, name);
        int stage = Col("stage"), skill = Col("skill"), pass = Col("pass_rate"), mean = Col("mean_score"), gold = Col("gold_rate"),
            runs = Col("runs"), kind = Col("kind"), bronzeMark = Col("bronze"), goldMark = Col("gold"), seconds = Col("mean_seconds");
        if (new[] { stage, skill, pass, mean, gold, runs, kind, bronzeMark, goldMark, seconds }.Any(i => i < 0))
            throw new IOException(path + " lacks a column of the curve (" + string.Join(",", head) + ")");
        for (int n = 1; n < lines.Length; n++)
        {
            var f = lines[n].Split(',');
            // The length test comes first because the column indexes were taken from the header.
            // NaN fails the rate ranges, and a blank line fails on length, so it is reported too.
            if (f.Length == head.Length && int.TryParse(f[stage], NumberStyles.Integer, c, out var st) && int.TryParse(f[runs], NumberStyles.Integer, c, out var rn) && rn > 0
                && double.TryParse(f[pass], NumberStyles.Float, c, out var pr) && pr is >= 0 and <= 1
                && double.TryParse(f[mean], NumberStyles.Float, c, out var ms) && double.TryParse(f[gold], NumberStyles.Float, c, out var gr) && gr is >= 0 and <= 1
                && int.TryParse(f[bronzeMark], NumberStyles.Integer, c, out var bm) && int.TryParse(f[goldMark], NumberStyles.Integer, c, out var gm)
                && double.TryParse(f[seconds], NumberStyles.Float, c, out var sec))
                rows.Add(new CurveRow(st, f[kind], f[skill], rn, pr, ms, gr, bm, gm, sec));
            else Console.Error.WriteLine($"{path}:{n + 1}: not a curve row, skipped");
        }
        return rows;
    }
}
