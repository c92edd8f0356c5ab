using Archery.Game;

namespace Archery.StageCurve;

/// <summary>The climb the stage table is tuned to, checked against a measured curve.</summary>
internal static class CurveGoals
{
    public const double MaxDrop = 0.15, SessionStartDrop = 0.25;

    public static IEnumerable<string> Check(List<CurveRow> rows)
    {
        var by = rows.ToDictionary(r => (r.Stage, r.Skill));
        CurveRow? Get(int stage, string skill) => by.TryGetValue((stage, skill), out var r) ? r : null;
        var gaps = new List<string>();

        if (Get(1, AimSkill.Practised.Name) is { } first && first.PassRate < 0.9) gaps.Add($"practised passes stage 1 {first.PassRate:P0} (goal: nearly always)");
        if (Get(100, AimSkill.Practised.Name) is { } last && (last.PassRate < 0.2 || last.PassRate > 0.5)) gaps.Add($"practised passes stage 100 {last.PassRate:P0} (goal: about a third)");
        foreach (var r in rows.Where(r => r.Skill == AimSkill.Practised.Name))
            if (Get(r.Stage - 1, r.Skill) is { } before)
            {
                bool sessionStart = r.Stage is 41 or 71;
                double drop = before.PassRate - r.PassRate;
                if (drop > (sessionStart ? SessionStartDrop : MaxDrop) + 1e-9) gaps.Add($"practised stage {r.Stage} ({r.Kind}) drops {drop * 100:F0} points below stage {before.Stage}");
            }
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
