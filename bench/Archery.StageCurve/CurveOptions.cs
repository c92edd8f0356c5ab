using System.Globalization;
using Archery.Game;

namespace Archery.StageCurve;

internal sealed class CurveOptions
{
    public int Runs = 20;
    public string OutDir = "stage-curve";
    public int First = 1, Last = 100;
    public int Threads = Math.Clamp(System.Environment.ProcessorCount - 1, 1, 6);
    public string? TablePath;
    /// <summary>Where to write every run's score (stage, skill, run, score), for setting a stage's thresholds.</summary>
    public string? ScoresPath;
    /// <summary>The first run's number: fitting thresholds on runs the kept curve does not play keeps the curve honest.</summary>
    public int FirstRun;
    /// <summary>Skills to play instead of the three shipped ones, for calibrating them (name=aim,timing,settle).</summary>
    public List<AimSkill> Skills = new();
    /// <summary>A curve already measured (a curve.csv) to check against the climb's goals instead of playing.</summary>
    public string? CheckPath;

    public static CurveOptions? Parse(string[] args)
    {
        var o = new CurveOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--runs" when int.TryParse(next, out var n) && n > 0: o.Runs = n; i++; break;
                case "--threads" when int.TryParse(next, out var t) && t > 0: o.Threads = t; i++; break;
                case "--out" when next != null: o.OutDir = next; i++; break;
                case "--table" when next != null: o.TablePath = next; i++; break;
                case "--scores" when next != null: o.ScoresPath = next; i++; break;
                case "--first-run" when int.TryParse(next, out var f) && f >= 0: o.FirstRun = f; i++; break;
                case "--skill" when next != null && TrySkill(next, out var skill): o.Skills.Add(skill); i++; break;
                case "--check" when next != null: o.CheckPath = next; i++; break;
                case "--stages" when next != null && TryRange(next, out o.First, out o.Last): i++; break;
                default:
                    Console.Error.WriteLine("usage: [--runs N] [--out DIR] [--stages A-B] [--threads N] [--table FILE] [--scores FILE] [--first-run N] [--skill name=aim,timing,settle]... | --check CURVE.CSV  (bad: " + args[i] + ")");
                    return null;
            }
        }
        if ((long)o.FirstRun + o.Runs > int.MaxValue)
        {
            Console.Error.WriteLine("--first-run plus --runs must stay below " + int.MaxValue);
            return null;
        }
        return o;
    }

    private static bool TrySkill(string s, out AimSkill skill)
    {
        skill = AimSkill.New;
        var eq = s.IndexOf('=');
        if (eq <= 0) return false;
        var f = s[(eq + 1)..].Split(',');
        var c = CultureInfo.InvariantCulture;
        if (f.Length != 3 || !float.TryParse(f[0], NumberStyles.Float, c, out var aim) || !float.TryParse(f[1], NumberStyles.Float, c, out var timing)
            || !float.TryParse(f[2], NumberStyles.Float, c, out var settle) || aim < 0 || timing < 0 || settle <= 0) return false;
        skill = new AimSkill(s[..eq], aim, timing, settle);
        return true;
    }

    private static bool TryRange(string s, out int first, out int last)
    {
        var parts = s.Split('-');
        first = last = 0;
        if (parts.Length == 1 && int.TryParse(parts[0], out first)) { last = first; return true; }
        return parts.Length == 2 && int.TryParse(parts[0], out first) && int.TryParse(parts[1], out last) && first <= last;
    }
}
