using System.Diagnostics;
using System.Globalization;
using Archery.Benches;
using Archery.Desktop;
using Archery.Engine;
using Archery.Game;
using Environment = System.Environment;
using Archery.Game.Content;
using Archery.Game.Scenes;
using Raylib_cs;

// Frame rates of the desktop program, each run a child process, in alternating rounds so that a busy
// machine disturbs every variant alike:
//  - stage 1 and a can stage, this build against an older build of the program (--old DIR, the
//    folder holding that build's Archery.Desktop.dll), as a ratio per round;
//  - stage 1 against a bare raylib loop in which the program's own renderer and painter draw the same
//    picture (the stage's meshes, views and interface) with no engine frame around it.
// Each figure is the median of the rounds with its spread (lowest–highest); a goal is only called met
// when the spread does not reach across it.
// Run under a display, for example:
//   xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Archery.DesktopBench -- --old ../old/src/Archery.Desktop/bin/Release/net10.0
// Options: --frames N (default 600, at least 300), --rounds N (default 5), --can-stage N (default 4), --old DIR; --help lists them.

// The program's frame rate counts only after its warm-up (DesktopHost.FpsWarmUpSeconds): a run must
// last well past that, so fewer frames than this are refused (and a run that still ended too soon stops the bench).
const int MinFrames = 300;
var framesOpt = BenchCommandLine.Whole("--frames", "frames of each run, warm-up included (at least " + MinFrames + ": the frame rate counts from " + DesktopHost.FpsWarmUpSeconds + " s)", MinFrames, 1_000_000, 600);
var roundsOpt = BenchCommandLine.Whole("--rounds", "rounds, each running every variant once", 1, 1000, 5);
var canOpt = BenchCommandLine.Whole("--can-stage", "the can stage to play", 1, 100, 4);
var oldOpt = new System.CommandLine.Option<string>("--old") { Description = "the folder of an older build's Archery.Desktop.dll, to compare against", HelpName = "DIR" };
var childOpt = new System.CommandLine.Option<bool>("--bare-child") { Hidden = true };
var dataOpt = new System.CommandLine.Option<string>("--data-dir") { Description = "folder for the runs' saves (default a temporary one)", HelpName = "DIR" };
var root = new System.CommandLine.RootCommand("Frame rates of the desktop program under a display: stage 1 and a can stage against a bare raylib loop drawing the same picture, and against an older build with --old, in alternating rounds.");
foreach (System.CommandLine.Option o in new System.CommandLine.Option[] { framesOpt, roundsOpt, canOpt, oldOpt, childOpt, dataOpt }) root.Options.Add(o);
var parsed = BenchCommandLine.Parse(root, args, "desktopbench", out int exitCode);
if (parsed == null) return exitCode;
int frames = parsed.GetValue(framesOpt), rounds = parsed.GetValue(roundsOpt), canStage = parsed.GetValue(canOpt);
bool child = parsed.GetValue(childOpt);
string? oldDir = parsed.GetValue(oldOpt);
string data = parsed.GetValue(dataOpt) ?? Path.Combine(Path.GetTempPath(), "archery-bench-" + Environment.ProcessId);
if (!DisplayCheck.CanOpenWindow(out var problem)) { Console.Error.WriteLine(problem); return 1; }
if (child)
{
    Console.WriteLine(FormattableString.Invariant($"fps: {BareLoop.Run(frames, data):0.0}"));
    return 0;
}
string? oldDll = oldDir == null ? null : Path.Combine(oldDir, "Archery.Desktop.dll");
if (oldDll != null && !File.Exists(oldDll)) { Console.Error.WriteLine("no Archery.Desktop.dll in " + oldDir); return 2; }

string dir = AppContext.BaseDirectory;
string newDll = Path.Combine(dir, "Archery.Desktop.dll"), benchDll = Path.Combine(dir, "Archery.DesktopBench.dll");
string f = frames.ToString(CultureInfo.InvariantCulture);
string DataOf(string name) => Path.Combine(data, name);
Func<double> Stage(string dll, string stage, string data) => () => RunChild(dll, "--stage", stage, "--uncapped", "--fps-report", "--frames", f, "--data-dir", DataOf(data));
string can = canStage.ToString(CultureInfo.InvariantCulture);
// Runs compared with each other sit next to each other in a round: the bare loop, stage 1, the old
// stage 1, the can stage, the old can stage.
var variants = new List<(string Name, Func<double> Run)>
{
    ("bare loop", () => RunChild(benchDll, "--bare-child", "--frames", f, "--data-dir", DataOf("bare"))),
    ("stage 1", Stage(newDll, "1", "new")),
};
if (oldDll != null) variants.Add(("old stage 1", Stage(oldDll, "1", "old")));
variants.Add(("can stage", Stage(newDll, can, "new")));
if (oldDll != null) variants.Add(("old can stage", Stage(oldDll, can, "old")));
var results = variants.ToDictionary(v => v.Name, _ => new List<double>());
for (int r = 0; r < rounds; r++)
{
    // Each round starts with a different variant, so none always runs first or last.
    var line = new List<string>();
    for (int k = 0; k < variants.Count; k++)
    {
        var v = variants[(k + r) % variants.Count];
        double fps = v.Run();
        if (!(fps > 0))
        {
            Console.Error.WriteLine("desktopbench: the " + v.Name + " run of " + frames + " frames ended before its frame rate was counted (it counts after " +
                                    DesktopHost.FpsWarmUpSeconds + " s); give more --frames");
            try { Directory.Delete(data, true); } catch (IOException) { }
            return 2;
        }
        results[v.Name].Add(fps);
        line.Add(FormattableString.Invariant($"{v.Name} {results[v.Name][^1]:0.0}"));
    }
    Console.WriteLine($"round {r + 1} (fps): " + string.Join(", ", line));
}
try { Directory.Delete(data, true); } catch (IOException) { }

foreach (var (name, xs) in results)
    Console.WriteLine(FormattableString.Invariant($"{name,-14} {Median(xs),7:0.0} fps  (rounds {xs.Min():0.0}–{xs.Max():0.0})"));
Ratio("desktop program against the bare loop, stage 1", results["stage 1"], results["bare loop"], 0.90);
if (oldDll != null)
{
    Ratio("stage 1 against the old build", results["stage 1"], results["old stage 1"], 2.0);
    Ratio("can stage against the old build", results["can stage"], results["old can stage"], 2.0);
}
return 0;

// Per-round ratios of paired runs, their median and spread, and the goal.
static void Ratio(string what, List<double> a, List<double> b, double goal)
{
    var ratios = a.Zip(b, (x, y) => y > 0 ? x / y : 0).ToList();
    double m = Median(ratios), lo = ratios.Min(), hi = ratios.Max();
    string verdict = lo >= goal ? "met (the whole spread is above it)" : hi < goal ? "NOT met" : "unclear (the spread reaches across it)";
    Console.WriteLine(FormattableString.Invariant($"{what}: {m:0.00}× (rounds {lo:0.00}–{hi:0.00}); goal ≥ {goal:0.00}×: {verdict}"));
}

static double Median(List<double> xs)
{
    var s = xs.OrderBy(x => x).ToList();
    return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

static double RunChild(string dll, params string[] args)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.ArgumentList.Add(dll);
    foreach (var a in args) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var err = p.StandardError.ReadToEndAsync();
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    foreach (var line in output.Split('\n'))
        if (line.StartsWith("fps: ", StringComparison.Ordinal))
            return double.Parse(line[5..].Split(' ')[0], CultureInfo.InvariantCulture);
    Console.Error.WriteLine(Path.GetFileName(dll) + " " + string.Join(' ', args) + " printed no frame rate:\n" + output + err.Result);
    return 0;
}

/// <summary>
/// Stage 1 drawn by the desktop renderer and interface painter from a snapshot — its meshes, views,
/// look and widgets taken from the stage built without a window, as the program collects them — in a
/// plain raylib loop: the same picture with no engine frame. The window is opened with the program's own flags and edge smoothing choice.
/// </summary>
internal static class BareLoop
{
    public static double Run(int frames, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var settings = new PreferenceStore(dataDir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(MsaaSetting.WindowFlags(MsaaSetting.Wanted(settings, null), uncapped: true));
        Raylib.InitWindow(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, "Archery bare loop");
        MsaaSetting.NoteRenderer(settings);
        Raylib.SetTargetFPS(0);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();

        var renderer = new SceneRenderer(Path.Combine(AppContext.BaseDirectory, "shaders"));
        var painter = new RaylibUiPainter(Path.Combine(AppContext.BaseDirectory, "fonts"));
        var list = new DrawList();
        var views = new List<SceneView>();
        // The stage is kept as it stood after the opening ride: its interface is drawn each frame as
        // the program draws it, but the engine takes no frame.
        using var host = new HeadlessHost(new EngineOptions { DataDir = dataDir }) { ScreenWidth = w, ScreenHeight = h };
        GameScenes.Register(host.Engine, StageTable.LoadDefault());
        host.Engine.Scenes.LoadNow(1);
        host.Step(240); // past the opening ride: the view a player aims in
        var queue = new RenderQueue();
        queue.Collect(host.Engine);
        list.Fill(queue);
        var look = SceneLook.From(queue.Settings, queue.Sun);
        for (int i = SceneRenderer.FirstSeen(queue.Cameras); i < queue.Cameras.Count; i++)
            if (SceneView.TryFrom(queue.Cameras[i], w, h, rw / (float)w, rh / (float)h, out var view)) views.Add(view);

        renderer.Prepare(list);
        // Warmed up by time, as the program's own report is.
        var clock = Stopwatch.StartNew();
        int counted = 0;
        double from = -1;
        while (counted < frames && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            renderer.BeginScene(look);
            foreach (var view in views) renderer.DrawView(view, look, list);
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            host.Engine.Ui.Draw(painter, w, h);
            painter.EndFrame();
            Raylib.EndDrawing();
            if (from >= 0) counted++;
            else if (clock.Elapsed.TotalSeconds >= DesktopHost.FpsWarmUpSeconds) from = clock.Elapsed.TotalSeconds;
        }
        double fps = counted / Math.Max(1e-9, clock.Elapsed.TotalSeconds - from);
        painter.Dispose();
        renderer.Dispose(); // while the window, and so the GL context, is still open
        Raylib.CloseWindow();
        return fps;
    }
}
