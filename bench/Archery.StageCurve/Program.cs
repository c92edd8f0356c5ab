// The difficulty curve: every stage of the table played N times at three skills by the stage player,
// through the pointer as a person plays it. Writes curve.csv and curve.png and checks the climb's goals.
//   dotnet run -c Release --project bench/Archery.StageCurve -- [--help] [--runs N] [--out DIR] [--stages A-B] [--threads N] [--table FILE] [--scores FILE] [--first-run N] [--skill name=aim,timing,settle]...
//   dotnet run -c Release --project bench/Archery.StageCurve -- --check bench/Archery.StageCurve/curve.csv   (checks a kept curve without playing)
using System.Diagnostics;
using System.Globalization;
using Archery.Benches;
using Archery.Game;
using Archery.Game.Content;
using Archery.Game.Play;
using Archery.StageCurve;

var parsed = BenchCommandLine.Parse(CurveOptions.Command(), args, "stagecurve", out int exit);
if (parsed == null) return exit;
var (options, error) = CurveOptions.From(parsed);
if (options == null)
{
    Console.Error.WriteLine("stagecurve: " + error + " (try --help)");
    return 2;
}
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
if (stages.Count == 0)
{
    Console.Error.WriteLine("stagecurve: the table has no stage in " + options.First + "-" + options.Last + " (try --help)");
    return 2;
}
// Everything is checked before anything is written: the output folder must take files.
try { Directory.CreateDirectory(options.OutDir); }
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("stagecurve: cannot write to --out " + options.OutDir + ": " + e.Message);
    return 2;
}

var clock = Stopwatch.StartNew();
var skills = options.Skills.Count > 0 ? options.Skills.ToArray() : AimSkill.All;
var rows = CurveRun.Play(stages, skills, options.Runs, options.Threads, out long frames, options.ScoresPath, options.FirstRun);
clock.Stop();

var csv = Path.Combine(options.OutDir, "curve.csv");
var png = Path.Combine(options.OutDir, "curve.png");
// Each file is written beside its place and moved over the old one, so a kept curve is never left half written.
string tmpCsv = Path.Combine(options.OutDir, ".curve." + System.Environment.ProcessId + ".csv"), tmpPng = Path.Combine(options.OutDir, ".curve." + System.Environment.ProcessId + ".png");
try
{
    CurveRow.Write(tmpCsv, rows);
    CurvePlot.Draw(tmpPng, rows, options.Runs);
    File.Move(tmpCsv, csv, overwrite: true);
    File.Move(tmpPng, png, overwrite: true);
}
finally
{
    File.Delete(tmpCsv);
    File.Delete(tmpPng);
}

Console.WriteLine($"{stages.Count} stages × {skills.Length} skills × {options.Runs} runs in {clock.Elapsed.TotalSeconds:F1} s on {options.Threads} threads " +
                  $"({frames / 1e6:F1} M frames, {frames / clock.Elapsed.TotalSeconds / 1e3:F0} k frames/s, {frames * CurveRun.FrameTime / 3600:F1} h of play)");
Console.WriteLine("wrote " + csv + " and " + png);
// Each stage's pass and gold rates, one line per stage with every skill.
var ci = CultureInfo.InvariantCulture;
foreach (var stage in rows.GroupBy(r => r.Stage).OrderBy(g => g.Key))
    Console.WriteLine("stage " + stage.Key + " (" + stage.First().Kind + ", pass " + stage.First().Bronze + ", gold " + stage.First().Gold + "): " +
                      string.Join(" | ", stage.Select(r => r.Skill + " pass " + r.PassRate.ToString("P0", ci) + " gold " + r.GoldRate.ToString("P0", ci) + " mean " + r.MeanScore.ToString("F1", ci))));
foreach (var line in CurveGoals.Neighbours(rows).Concat(CurveGoals.Check(rows))) Console.WriteLine(line);
return 0;
