/*
 * Declares the command line of the stage curve and turns a parsed one into checked settings.
 * Command registers the static option objects on a root command, and From later reads a
 * ParseResult through those same objects, so the result has to come from that command. Field
 * initialisers hold the defaults that apply when an option is absent. From stops at the first bad
 * value and returns a message with no settings; otherwise it returns settings with no message.
 */
using System.CommandLine;
using System.Globalization;
using Archery.Benches;
using Archery.Game;
using Archery.Game.Content;
using Archery.Game.Play;

namespace Archery.StageCurve;

internal sealed class CurveOptions
{
    public int Runs = 20;
    /// <summary>Where curve.csv and curve.png go: a temporary folder unless --out names one (the kept curve is --out bench/Archery.StageCurve).</summary>
    public string OutDir = DefaultOut;
    public int First = 1, Last = 100;
    /// <summary>
    /// One processor is left free, within 1 to 6: 4 processors give 3 threads, 1 gives 1 and 16
    /// give 6.
    /// </summary>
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

    /// <summary>
    /// Must stay above OutOpt: static initialisers run in textual order, and that option's
    /// description reads this value.
    /// </summary>
    public static readonly string DefaultOut = Path.Combine(Path.GetTempPath(), "archery-stage-curve");

    private static readonly Option<int> RunsOpt = BenchCommandLine.Whole("--runs", "runs of every stage at every skill", 1, 100_000, 20);
    private static readonly Option<string> OutOpt = new("--out") { Description = "folder for curve.csv and curve.png (default " + DefaultOut + "; the kept curve: --out bench/Archery.StageCurve)", HelpName = "DIR" };
    private static readonly Option<string> StagesOpt = new("--stages") { Description = "the stages to play, N or A-B (default all)", HelpName = "A-B" };
    /// <summary>
    /// Has no default here, unlike the other whole-number options; the one in the Threads field
    /// depends on the machine.
    /// </summary>
    private static readonly Option<int> ThreadsOpt = BenchCommandLine.Whole("--threads", "engines played at once", 1, 256);
    private static readonly Option<string> TableOpt = new("--table") { Description = "a stage table to play instead of the game's", HelpName = "FILE" };
    private static readonly Option<string> ScoresOpt = new("--scores") { Description = "also write every run's score (stage, skill, run, score) to FILE", HelpName = "FILE" };
    private static readonly Option<int> FirstRunOpt = BenchCommandLine.Whole("--first-run", "number of the first run (runs the kept curve does not play, for fitting thresholds)", 0, int.MaxValue - 1, 0);
    private static readonly Option<string[]> SkillOpt = new("--skill") { Description = "play this skill instead of the three shipped ones (repeatable)", HelpName = "name=aim,timing,settle" };
    private static readonly Option<string> CheckOpt = new("--check") { Description = "check a kept curve.csv against the climb's goals without playing", HelpName = "CURVE.CSV" };

    public static RootCommand Command()
    {
        var root = new RootCommand("The difficulty curve: every stage played N times at three skills through the pointer, as a person plays; writes curve.csv and curve.png, prints each stage's pass and gold rates and checks the climb's goals.");
        foreach (Option o in new Option[] { RunsOpt, OutOpt, StagesOpt, ThreadsOpt, TableOpt, ScoresOpt, FirstRunOpt, SkillOpt, CheckOpt }) root.Options.Add(o);
        return root;
    }

    /// <summary>The options, or the one line that says what is wrong (nothing has been written then).</summary>
    public static (CurveOptions? Options, string? Error) From(ParseResult p)
    {
        var o = new CurveOptions { Runs = p.GetValue(RunsOpt), FirstRun = p.GetValue(FirstRunOpt) };
        // Only a value really typed replaces the machine's default; an absent option gives no
        // result or an implicit one.
        if (p.GetResult(ThreadsOpt) is { Implicit: false }) o.Threads = p.GetValue(ThreadsOpt);
        if (p.GetValue(OutOpt) is { } outDir)
        {
            if (string.IsNullOrWhiteSpace(outDir)) return (null, "--out needs a folder");
            if (File.Exists(outDir)) return (null, "--out " + outDir + " is a file, not a folder");
            o.OutDir = outDir;
        }
        o.TablePath = p.GetValue(TableOpt);
        o.ScoresPath = p.GetValue(ScoresOpt);
        o.CheckPath = p.GetValue(CheckOpt);
        if (p.GetValue(StagesOpt) is { } range)
        {
            // The range is written straight into the settings, even when it is refused, which does
            // no harm because they are then dropped.
            if (!TryRange(range, out o.First, out o.Last)) return (null, "--stages needs N or A-B with 1 <= A <= B <= " + Stages.LastStage + ", got '" + range + "'");
        }
        foreach (var s in p.GetValue(SkillOpt) ?? [])
        {
            if (!TrySkill(s, out var skill)) return (null, "--skill needs name=aim,timing,settle (aim and timing 0 or more, settle above 0), got '" + s + "'");
            o.Skills.Add(skill);
        }
        // Added as long because an int sum would wrap to a negative number and pass: 2147483646 +
        // 20 gives 2147483666, which is refused.
        if ((long)o.FirstRun + o.Runs > int.MaxValue) return (null, "--first-run plus --runs must stay below " + int.MaxValue);
        return (o, null);
    }

    private static bool TrySkill(string s, out AimSkill skill)
    {
        // An out value must be set before the early returns; it means nothing when the result is
        // false.
        skill = AimSkill.New;
        var eq = s.IndexOf('=');
        // Refuses both a missing "=" (-1) and an empty name (0).
        if (eq <= 0) return false;
        var f = s[(eq + 1)..].Split(',');
        var c = CultureInfo.InvariantCulture;
        // The negated comparisons also refuse NaN, which "aim < 0" would let through. Testing the
        // sum catches an infinite value in one check. The invariant culture keeps the point as
        // decimal mark, since commas separate the three numbers.
        if (f.Length != 3 || !float.TryParse(f[0], NumberStyles.Float, c, out var aim) || !float.TryParse(f[1], NumberStyles.Float, c, out var timing)
            || !float.TryParse(f[2], NumberStyles.Float, c, out var settle) || !(aim >= 0) || !(timing >= 0) || !(settle > 0) || float.IsInfinity(aim + timing + settle)) return false;
        skill = new AimSkill(s[..eq], aim, timing, settle);
        return true;
    }

    private static bool TryRange(string s, out int first, out int last)
    {
        var parts = s.Split('-');
        first = last = 0;
        var c = CultureInfo.InvariantCulture;
        // A single number serves as both ends, so "7" gives 7 to 7; the comparison after the
        // assignment is there to make it part of the condition. NumberStyles.None takes digits
        // only, and "-5" splits into an empty part and "5", so it fails.
        bool ok = parts.Length == 1 ? int.TryParse(parts[0], NumberStyles.None, c, out first) && (last = first) == first
            : parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, c, out first) && int.TryParse(parts[1], NumberStyles.None, c, out last);
        return ok && first >= 1 && first <= last && last <= Stages.LastStage;
    }
}
