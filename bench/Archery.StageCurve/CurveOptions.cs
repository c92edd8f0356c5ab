namespace Archery.StageCurve;

internal sealed class CurveOptions
{
    public int Runs = 20;
    public string OutDir = "stage-curve";
    public int First = 1, Last = 100;
    public int Threads = Math.Clamp(Environment.ProcessorCount - 1, 1, 6);
    public string? TablePath;
    /// <summary>Where to write every run's score (stage, skill, run, score), for setting a stage's thresholds.</summary>
    public string? ScoresPath;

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
                case "--stages" when next != null && TryRange(next, out o.First, out o.Last): i++; break;
                default:
                    Console.Error.WriteLine("usage: [--runs N] [--out DIR] [--stages A-B] [--threads N] [--table FILE] [--scores FILE]  (bad: " + args[i] + ")");
                    return null;
            }
        }
        return o;
    }

    private static bool TryRange(string s, out int first, out int last)
    {
        var parts = s.Split('-');
        first = last = 0;
        if (parts.Length == 1 && int.TryParse(parts[0], out first)) { last = first; return true; }
        return parts.Length == 2 && int.TryParse(parts[0], out first) && int.TryParse(parts[1], out last) && first <= last;
    }
}
