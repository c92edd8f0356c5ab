using Archery.Game;
using Archery.Game.Content;
using Archery.Game.Play;
using Archery.Game.Scenes;

namespace Archery.StageCurve;

/// <summary>Plays every (stage, skill, run) on its own headless engine, several engines at once.</summary>
internal static class CurveRun
{
    public const float FrameTime = StagePlayer.CurveFrameTime;

    /// <summary>
    /// The seed of one run: stage, skill and run mixed through a 64-bit hash, so every run draws its own aim errors.
    /// The player's hand is a seeded <see cref="Random"/>, whose first draws for neighbouring seeds (stage·1000 + run)
    /// step along a line: a block of consecutive seeds is no sample of the hand at all, and two blocks disagree far
    /// beyond the runs' noise.
    /// </summary>
    public static int Seed(int stage, int skill, int run)
    {
        ulong h = Mix((ulong)(uint)stage);
        h = Mix(h ^ (uint)skill);
        h = Mix(h ^ (uint)run);
        return (int)(h >> 33);
    }

    /// <summary>The finaliser of SplitMix64: every input bit reaches every output bit.</summary>
    private static ulong Mix(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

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
            results[i] = StagePlayer.Run(def, skills[k], Seed(def.Index, k, firstRun + r), frameTime: FrameTime);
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
