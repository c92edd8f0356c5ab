using System.Diagnostics;
using System.Globalization;
using Archery.Desktop;
using Archery.Engine;
using Archery.Game;
using Environment = System.Environment;
using Raylib_cs;

// Frame rate of the desktop program on stage 1 against a bare raylib loop in which the program's own
// renderer draws the same stage's meshes and views, with none of the engine or the interface around
// it. Both run as child processes, in alternating rounds, and the medians are compared, so a busy
// machine disturbs both alike.
// Run under a display, for example:  xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Archery.DesktopBench
// Options: --frames N (default 600), --rounds N (default 3).

int frames = 600, rounds = 3;
bool child = false;
string data = Path.Combine(Path.GetTempPath(), "archery-bench-" + Environment.ProcessId);
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--bare-child") child = true;
    else if (args[i] == "--data-dir" && i + 1 < args.Length) data = args[++i];
    else { Console.Error.WriteLine("usage: Archery.DesktopBench [--frames N] [--rounds N]"); return 2; }
}
if (!DisplayCheck.CanOpenWindow(out var problem)) { Console.Error.WriteLine(problem); return 1; }
if (child)
{
    Console.WriteLine(FormattableString.Invariant($"fps: {BareLoop.Run(frames, data):0.0}"));
    return 0;
}

var desktopRuns = new List<double>();
var bareRuns = new List<double>();
string dir = AppContext.BaseDirectory;
for (int r = 0; r < rounds; r++)
{
    desktopRuns.Add(RunChild(Path.Combine(dir, "Archery.Desktop.dll"), "--stage", "1", "--uncapped", "--fps-report", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data));
    bareRuns.Add(RunChild(Path.Combine(dir, "Archery.DesktopBench.dll"), "--bare-child", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data));
    Console.WriteLine(FormattableString.Invariant($"round {r + 1}: desktop {desktopRuns[^1]:0.0} fps, bare {bareRuns[^1]:0.0} fps"));
}
try { Directory.Delete(data, true); } catch (IOException) { }
double desktop = Median(desktopRuns), bare = Median(bareRuns);
Console.WriteLine(FormattableString.Invariant($"desktop program (engine + renderer + UI): {desktop:0.0} fps (median of {rounds})"));
Console.WriteLine(FormattableString.Invariant($"bare raylib loop (same meshes and views): {bare:0.0} fps (median of {rounds})"));
if (bare > 0) Console.WriteLine(FormattableString.Invariant($"ratio: {desktop / bare * 100:0.0} % of the bare loop"));
return 0;

static double Median(List<double> xs)
{
    var s = xs.OrderBy(x => x).ToList();
    return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

static double RunChild(string dll, params string[] args)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    psi.ArgumentList.Add(dll);
    foreach (var a in args) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    foreach (var line in output.Split('\n'))
        if (line.StartsWith("fps: ", StringComparison.Ordinal))
            return double.Parse(line[5..].Split(' ')[0], CultureInfo.InvariantCulture);
    Console.Error.WriteLine(Path.GetFileName(dll) + " printed no frame rate:\n" + output);
    return 0;
}

/// <summary>
/// Stage 1 drawn by the desktop renderer from a snapshot — its meshes, views and look taken once from
/// the stage built without a window, as the program collects them — in a plain raylib loop: no engine
/// frame, no interface.
/// </summary>
internal static class BareLoop
{
    public static double Run(int frames, string dataDir)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, "Archery bare loop");
        Raylib.SetTargetFPS(0);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();

        var list = new DrawList();
        var views = new List<SceneView>();
        SceneLook look;
        using (var host = new HeadlessHost(new EngineOptions { DataDir = dataDir }) { ScreenWidth = w, ScreenHeight = h })
        {
            GameScenes.Register(host.Engine, StageTable.LoadDefault());
            host.Engine.Scenes.LoadNow(1);
            host.Step(30);
            var queue = new RenderQueue();
            queue.Collect(host.Engine);
            list.Fill(queue);
            look = SceneLook.From(queue.Settings, queue.Sun);
            foreach (var cam in queue.Cameras)
                if (SceneView.TryFrom(cam, w, h, rw / (float)w, rh / (float)h, out var view)) views.Add(view);
        }

        var renderer = new SceneRenderer(Path.Combine(AppContext.BaseDirectory, "shaders"));
        var clock = new Stopwatch();
        const int warmUp = 30;
        for (int f = 0; f < frames + warmUp && !Raylib.WindowShouldClose(); f++)
        {
            if (f == warmUp) clock.Start();
            Raylib.BeginDrawing();
            renderer.BeginScene(look);
            foreach (var view in views) renderer.DrawView(view, look, list);
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.EndDrawing();
        }
        double fps = frames / clock.Elapsed.TotalSeconds;
        renderer.Dispose(); // while the window, and so the GL context, is still open
        Raylib.CloseWindow();
        return fps;
    }
}
