using Archery.Game;

namespace Archery.StageCurve;

/// <summary>Plays every (stage, skill, run) on its own headless engine, several engines at once.</summary>
internal static class CurveRun
{
    public const float FrameTime = StagePlayer.CurveFrameTime;

    public static List<CurveRow> Play(IReadOnlyList<StageDefinition> stages, AimSkill[] skills, int runs, int threads, out long frames, string? scoresPath = null, int firstRun = 0)
    {
        var jobs = new List<(StageDefinition Def, int Skill, int Run)>();
        foreach (var d in stages)
            for (int k = 0; k < skills.Length; k++)
                for (int r = 0; r < runs; r++) jobs.Add((d, k, r));
        var results = new StageRun[jobs.Count];
        long total = 0;
        int done = 0;
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
        {
            var (def, k, r) = jobs[i];
            results[i] = StagePlayer.Run(def, skills[k], StagePlayer.CurveSeed(def.Index, k, firstRun + r), frameTime: FrameTime);
            Interlocked.Add(ref total, results[i].Frames);
            int n = Interlocked.Increment(ref done);
            if (n % 500 == 0) Console.Error.WriteLine($"  {n}/{jobs.Count}");
        });
        frames = total;
        if (scoresPath != null)
        {
            using var w = new StreamWriter(scoresPath);
            w.WriteLine("stage,skill,run,score");
            for (int i = 0; i < jobs.Count; i++) w.WriteLine($"{jobs[i].Def.Index},{skills[jobs[i].Skill].Name},{firstRun + jobs[i].Run},{results[i].Score}");
        }

        var rows = new List<CurveRow>();
        foreach (var d in stages)
            for (int k = 0; k < skills.Length; k++)
            {
                var mine = Enumerable.Range(0, jobs.Count).Where(i => jobs[i].Def == d && jobs[i].Skill == k).Select(i => results[i]).ToList();
                rows.Add(new CurveRow(d.Index, d.Kind, skills[k].Name, mine.Count,
                    mine.Count(x => x.Passed) / (double)mine.Count, mine.Average(x => x.Score), mine.Count(x => x.Gold) / (double)mine.Count, d.Bronze, d.Gold, mine.Average(x => x.Frames) * FrameTime));
            }
        return rows;
    }
}
