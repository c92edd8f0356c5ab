// The difficulty curve: every stage of the table played N times at three skills by the stage player,
// through the pointer as a person plays it. Writes curve.csv and curve.png and checks the climb's goals.
//   dotnet run -c Release --project bench/Archery.StageCurve -- [--runs N] [--out DIR] [--stages A-B] [--threads N] [--table FILE] [--scores FILE] [--first-run N] [--skill name=aim,timing,settle]...
//   dotnet run -c Release --project bench/Archery.StageCurve -- --check bench/Archery.StageCurve/curve.csv   (checks a kept curve without playing)
using System.Diagnostics;
using Archery.Game;
using Archery.StageCurve;

var options = CurveOptions.Parse(args);
if (options == null) return 2;
if (options.CheckPath != null)
{
    List<CurveRow> kept;
    try { kept = CurveRow.Read(options.CheckPath); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine(e.Message); return 2; }
    var report = CurveGoals.Neighbours(kept).Concat(CurveGoals.Check(kept)).ToList();
    foreach (var line in report) Console.WriteLine(line);
    return report.Contains("goals: all met") ? 0 : 1;
}
var table = options.TablePath != null ? StageTable.Load(options.TablePath) : StageTable.LoadDefault();
var stages = table.All.Where(s => s.Index >= options.First && s.Index <= options.Last).OrderBy(s => s.Index).ToList();

var clock = Stopwatch.StartNew();
var skills = options.Skills.Count > 0 ? options.Skills.ToArray() : AimSkill.All;
var rows = CurveRun.Play(stages, skills, options.Runs, options.Threads, out long frames, options.ScoresPath, options.FirstRun);
clock.Stop();

Directory.CreateDirectory(options.OutDir);
var csv = Path.Combine(options.OutDir, "curve.csv");
var png = Path.Combine(options.OutDir, "curve.png");
CurveRow.Write(csv, rows);
CurvePlot.Draw(png, rows, options.Runs);

Console.WriteLine($"{stages.Count} stages × {skills.Length} skills × {options.Runs} runs in {clock.Elapsed.TotalSeconds:F1} s on {options.Threads} threads " +
                  $"({frames / 1e6:F1} M frames, {frames / clock.Elapsed.TotalSeconds / 1e3:F0} k frames/s, {frames * CurveRun.FrameTime / 3600:F1} h of play)");
Console.WriteLine("wrote " + csv + " and " + png);
foreach (var line in CurveGoals.Neighbours(rows).Concat(CurveGoals.Check(rows))) Console.WriteLine(line);
return 0;
