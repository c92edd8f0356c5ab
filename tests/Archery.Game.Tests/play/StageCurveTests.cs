/*
 * Compares the measured curve in curve.csv with the shipped stage table, then plays each stage
 * once as the expert. The first test plays nothing: it checks that the rows still carry the
 * table's thresholds and kinds, and that the expert's recorded pass rates reach 0.8. The second
 * runs StagePlayer on up to three threads, and its collection keeps that load away from other
 * tests. Both read one StageTable, loaded once for the class.
 */
using System.Globalization;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>Plays a hundred stages on several cores: it runs on its own, after the other tests, so their timings are not starved.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StageCurveCollection
{
    public const string Name = "stage curve";
}

/// <summary>The climb as measured: the curve kept beside its bench belongs to the shipped table, and the expert clears every stage.</summary>
[Collection(StageCurveCollection.Name)]
public class StageCurveTests
{
    private static readonly StageTable Shipped = StageTable.LoadDefault();

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding Archery.slnx, so the depth
    /// of the build output does not matter. Past the root of the drive dir becomes null and the
    /// assertion reports where the search began.
    /// </summary>
    private static string RepoFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Archery.slnx"))) dir = dir.Parent;
        Assert.True(dir != null, "the repository root was not found above " + AppContext.BaseDirectory);
        return Path.Combine(new[] { dir!.FullName }.Concat(parts).ToArray());
    }

    [Fact]
    public void The_kept_curve_measures_the_shipped_table_and_the_expert_passes_every_stage_eight_times_in_ten()
    {
        var lines = File.ReadAllLines(RepoFile("bench", "Archery.StageCurve", "curve.csv"));
        var head = lines[0].Split(',');
        // Columns are found by header name, so their order may change; a missing name gives -1 and
        // the row access then throws.
        int Col(string name) => Array.IndexOf(head, name);
        var rows = lines.Skip(1).Select(l => l.Split(',')).ToList();
        // One row is expected for each pairing of stage and skill, so adding either calls for a
        // new measurement.
        Assert.Equal(Shipped.All.Count * AimSkill.All.Length, rows.Count);
        foreach (var r in rows)
        {
            var def = Shipped.Get(int.Parse(r[Col("stage")], CultureInfo.InvariantCulture))!;
            // Thresholds changed since the curve was measured: measure again (see the README).
            Assert.Equal(def.Bronze.ToString(CultureInfo.InvariantCulture), r[Col("bronze")]);
            Assert.Equal(def.Gold.ToString(CultureInfo.InvariantCulture), r[Col("gold")]);
            Assert.Equal(def.Kind, r[Col("kind")]);
            if (r[Col("skill")] == AimSkill.Expert.Name)
                Assert.True(double.Parse(r[Col("pass_rate")], CultureInfo.InvariantCulture) >= 0.8, "the expert passes stage " + def.Index + " only " + r[Col("pass_rate")]);
        }
    }

    [Fact]
    public void The_expert_plays_every_stage_once_and_clears_nearly_all_of_them()
    {
        var stages = Shipped.All.OrderBy(s => s.Index).ToList();
        var runs = new StageRun[stages.Count];
        // The skill's position goes into the seed, so reordering AimSkill.All changes the games
        // played here.
        int expert = Array.IndexOf(AimSkill.All, AimSkill.Expert);
        // Each iteration writes only its own slot and takes its seed from the stage, so results do
        // not depend on thread scheduling.
        Parallel.For(0, stages.Count, new ParallelOptions { MaxDegreeOfParallelism = 3 }, i =>
            runs[i] = StagePlayer.Run(stages[i], AimSkill.Expert, StagePlayer.CurveSeed(stages[i].Index, expert, 0), frameTime: StagePlayer.CurveFrameTime));
        var failed = runs.Where(r => !r.Passed).Select(r => r.Stage + " (" + r.Score + ")").ToList();
        Assert.All(runs, r => Assert.Equal(Shipped.Get(r.Stage)!.Arrows, r.Shots.Count));
        // A single play is a small sample, so up to 10 failures are tolerated; an eleventh fails
        // the test and lists the stages with their scores.
        Assert.True(failed.Count <= 10, "the expert failed " + failed.Count + " stages: " + string.Join(", ", failed));
    }
}
