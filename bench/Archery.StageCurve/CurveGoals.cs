using Archery.Game;
using Archery.Game.Content;
using Archery.Game.Play;

namespace Archery.StageCurve;

/// <summary>The climb the stage table is tuned to, checked against a measured curve.</summary>
internal static class CurveGoals
{
    /// <summary>The largest drop in the practised player's pass rate from one stage to the next, and at a session's first stage.</summary>
    public const double MaxDrop = 0.15, SessionStartDrop = 0.25;

    /// <summary>The runs' noise on a drop: this many standard errors of the difference.</summary>
    public const double NoiseErrors = 2.0;

    /// <summary>
    /// The practised player's step from one stage to the next: the drop in pass rate, and the standard error of that
    /// difference from the two stages' own runs, √(p₁(1−p₁)/n₁ + p₂(1−p₂)/n₂).
    /// </summary>
    public sealed record Step(int Stage, string Kind, string KindBefore, double Before, double After, double Drop, double StandardError, bool SessionStart)
    {
        public double Limit => SessionStart ? SessionStartDrop : MaxDrop;
        public double Noise => NoiseErrors * StandardError;
        /// <summary>A wall: the drop passes its limit by more than the runs' noise, so the climb itself drops further than the limit.</summary>
        public bool Breaks => Drop > Limit + Noise + 1e-9;
        /// <summary>Past the limit and a real drop (past the noise too), but not past the limit by more than the noise.</summary>
        public bool PastLimit => Drop > Limit + 1e-9 && Drop > Noise + 1e-9 && !Breaks;
        public string Verdict => Breaks ? "BREAKS" : PastLimit ? "past the limit by less than the noise (a real drop)" : Drop > Limit + 1e-9 ? "past the limit, all within the noise" : "ok";
    }

    public static bool IsSessionStart(int stage) => Stages.Sessions.Skip(1).Any(s => s.Start + 1 == stage);

    public static List<Step> Steps(List<CurveRow> rows)
    {
        var mine = rows.Where(r => r.Skill == AimSkill.Practised.Name).ToDictionary(r => r.Stage);
        var steps = new List<Step>();
        foreach (var r in mine.Values.OrderBy(r => r.Stage))
            if (mine.TryGetValue(r.Stage - 1, out var b))
            {
                double se = Math.Sqrt(b.PassRate * (1 - b.PassRate) / b.Runs + r.PassRate * (1 - r.PassRate) / r.Runs);
                steps.Add(new Step(r.Stage, r.Kind, b.Kind, b.PassRate, r.PassRate, b.PassRate - r.PassRate, se, IsSessionStart(r.Stage)));
            }
        return steps;
    }

    /// <summary>The neighbour rule, stage by stage: every drop past its limit, whether it breaks the climb or sits within the noise.</summary>
    public static IEnumerable<string> Neighbours(List<CurveRow> rows)
    {
        var steps = Steps(rows);
        if (steps.Count == 0) yield break;
        var inner = steps.Where(s => !s.SessionStart).ToList();
        var worst = (inner.Count > 0 ? inner : steps).MaxBy(s => s.Drop)!;
        int breaks = steps.Count(s => s.Breaks);
        yield return $"neighbours (practised): {breaks} break the climb (a drop past {MaxDrop * 100:F0} points, {SessionStartDrop * 100:F0} at a session's first stage, " +
                     $"by more than the noise, {NoiseErrors:F0} standard errors of the difference); worst drop {Describe(worst)}";
        foreach (var s in steps.Where(s => s.Drop > s.Limit + 1e-9))
            yield return "  " + Describe(s) + ": " + s.Verdict;
    }

    private static string Describe(Step s) =>
        $"stage {s.Stage} ({s.KindBefore} → {s.Kind}{(s.SessionStart ? ", session start" : "")}): {s.Before:F2} → {s.After:F2}, " +
        $"{s.Drop * 100:F0} points, noise {s.Noise * 100:F0} points";

    public static IEnumerable<string> Check(List<CurveRow> rows)
    {
        var by = rows.ToDictionary(r => (r.Stage, r.Skill));
        CurveRow? Get(int stage, string skill) => by.TryGetValue((stage, skill), out var r) ? r : null;
        var gaps = new List<string>();

        if (Get(1, AimSkill.Practised.Name) is { } first && first.PassRate < 0.9) gaps.Add($"practised passes stage 1 {first.PassRate:P0} (goal: nearly always)");
        if (Get(100, AimSkill.Practised.Name) is { } last && (last.PassRate < 0.2 || last.PassRate > 0.5)) gaps.Add($"practised passes stage 100 {last.PassRate:P0} (goal: about a third)");
        foreach (var s in Steps(rows).Where(s => s.Breaks))
            gaps.Add($"practised stage {s.Stage} ({s.Kind}) drops {s.Drop * 100:F0} points below stage {s.Stage - 1}, past {s.Limit * 100:F0} by more than the noise ({s.Noise * 100:F0} points)");
        foreach (var r in rows.Where(r => r.Skill == AimSkill.Expert.Name && r.PassRate < 0.8))
            gaps.Add($"expert passes stage {r.Stage} ({r.Kind}) {r.PassRate:P0} (goal: at least 80 %)");
        var newFirst = rows.Where(r => r.Skill == AimSkill.New.Name && r.Stage <= 10).ToList();
        int passedMost = newFirst.Count(r => r.PassRate > 0.5);
        if (newFirst.Count == 10 && passedMost < 6) gaps.Add($"new player passes most of the time only {passedMost} of session 1's first ten stages");
        // Gold is a real reach: the expert takes it now and then, the practised player not as a matter of course.
        foreach (var r in rows.Where(r => r.Skill == AimSkill.Expert.Name && r.GoldRate < 0.1))
            gaps.Add($"gold at stage {r.Stage} ({r.Kind}): expert takes it {r.GoldRate:P0} (goal: at least 10 %)");
        foreach (var r in rows.Where(r => r.Skill == AimSkill.Practised.Name && r.GoldRate > 0.7))
            gaps.Add($"gold at stage {r.Stage} ({r.Kind}): practised takes it {r.GoldRate:P0} (goal: at most 70 %)");

        yield return gaps.Count == 0 ? "goals: all met" : "goals: " + gaps.Count + " gaps";
        foreach (var g in gaps) yield return "  " + g;
    }
}
