using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Archery.Desktop;
using Archery.Engine;
using Archery.Game;
using Environment = System.Environment;
using Raylib_cs;
using EColor = Archery.Engine.Color;
using RColor = Raylib_cs.Color;

// Frame rate of the desktop program on stage 1 against a bare raylib loop that draws the same
// stage's meshes (same shaders, same views) with none of the engine or the interface around it. Both run
// as child processes, in alternating rounds, and the medians are compared, so a busy machine
// disturbs both alike.
// Run under a display, for example:  xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Archery.DesktopBench
// Options: --frames N (default 600), --rounds N (default 3).

int frames = 600, rounds = 3;
bool child = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--bare-child") child = true;
    else { Console.Error.WriteLine("usage: Archery.DesktopBench [--frames N] [--rounds N]"); return 2; }
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.Error.WriteLine("needs a display (DISPLAY is not set)"); return 1; }
if (child)
{
    Console.WriteLine(FormattableString.Invariant($"fps: {BareLoop.Run(frames):0.0}"));
    return 0;
}

var desktopRuns = new List<double>();
var bareRuns = new List<double>();
string dir = AppContext.BaseDirectory;
string data = Path.Combine(Path.GetTempPath(), "archery-bench-" + Environment.ProcessId);
for (int r = 0; r < rounds; r++)
{
    desktopRuns.Add(RunChild(Path.Combine(dir, "Archery.Desktop.dll"), "--stage", "1", "--uncapped", "--fps-report", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data));
    bareRuns.Add(RunChild(Path.Combine(dir, "Archery.DesktopBench.dll"), "--bare-child", "--frames", frames.ToString(CultureInfo.InvariantCulture)));
    Console.WriteLine(FormattableString.Invariant($"round {r + 1}: desktop {desktopRuns[^1]:0.0} fps, bare {bareRuns[^1]:0.0} fps"));
}
try { Directory.Delete(data, true); } catch (IOException) { }
double desktop = Median(desktopRuns), bare = Median(bareRuns);
Console.WriteLine(FormattableString.Invariant($"desktop program (engine + renderer + UI): {desktop:0.0} fps (median of {rounds})"));
Console.WriteLine(FormattableString.Invariant($"bare raylib loop (same meshes):          {bare:0.0} fps (median of {rounds})"));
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

/// <summary>Stage 1's meshes and views drawn straight with raylib.</summary>
internal static unsafe class BareLoop
{
    public static double Run(int frames)
    {
        // The scene's geometry, taken once from stage 1 built without a window, as the program collects it.
        var items = new List<(MeshKind Kind, Matrix4x4 World, EColor Colour)>();
        var views = new List<(Vector3 Pos, Vector3 Target, float Fov, ViewportRect Rect)>();
        var data = Path.Combine(Path.GetTempPath(), "archery-bench-bare-" + Environment.ProcessId);
        try
        {
            using var host = new HeadlessHost(new EngineOptions { DataDir = data });
            GameScenes.Register(host.Engine, StageTable.LoadDefault());
            host.Engine.Scenes.LoadNow(1);
            host.Step(30);
            var queue = new RenderQueue();
            queue.Collect(host.Engine);
            foreach (var r in queue.Opaque) items.Add((r.mesh, r.localToWorldMatrix, r.color));
            foreach (var r in queue.Transparent) items.Add((r.mesh, r.localToWorldMatrix, r.color));
            foreach (var c in queue.Cameras)
                views.Add((c.Transform.Position, c.Transform.Position + c.Transform.Forward, c.fieldOfView, c.rect));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Archery bare loop");
        Raylib.SetTargetFPS(0);
        var shaderDir = Path.Combine(AppContext.BaseDirectory, "shaders");
        var lit = Raylib.LoadShader(Path.Combine(shaderDir, "lit.vs"), Path.Combine(shaderDir, "lit.fs"));
        var sky = Raylib.LoadShader(Path.Combine(shaderDir, "sky.vs"), Path.Combine(shaderDir, "sky.fs"));
        var litMat = Raylib.LoadMaterialDefault(); litMat.Shader = lit;
        var skyMat = Raylib.LoadMaterialDefault(); skyMat.Shader = sky;
        var meshes = new Dictionary<MeshKind, Mesh>();
        foreach (var k in Enum.GetValues<MeshKind>()) meshes[k] = Upload(MeshBuilder.Build(k));
        void Set3(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);
        Set3(lit, "lightDir", Vector3.Normalize(new Vector3(0.3f, -0.77f, 0.56f)));
        Set3(lit, "lightColor", new Vector3(1f, 0.96f, 0.9f));
        Set3(lit, "ambientColor", new Vector3(0.44f, 0.48f, 0.56f));
        Set3(lit, "fogColor", new Vector3(0.77f, 0.86f, 0.95f));
        Set3(lit, "fogParams", new Vector3(60, 450, 1));
        Set3(sky, "topColor", new Vector3(0.24f, 0.48f, 0.83f));
        Set3(sky, "horizonColor", new Vector3(0.77f, 0.86f, 0.95f));
        Set3(sky, "groundColor", new Vector3(0.46f, 0.5f, 0.41f));
        Set3(sky, "cloudColor", Vector3.One);
        Set3(sky, "sunDir", Vector3.Normalize(new Vector3(-0.3f, 0.77f, -0.56f)));
        Set3(sky, "sunColor", Vector3.One);
        var puffs = new Vector4[Sky.MaxPuffs];
        int n = Sky.LayoutClouds(7, 8, puffs);
        Raylib.SetShaderValue(sky, Raylib.GetShaderLocation(sky, "cloudCount"), n, ShaderUniformDataType.Int);
        fixed (Vector4* p = puffs) Raylib.SetShaderValueV(sky, Raylib.GetShaderLocation(sky, "clouds"), p, ShaderUniformDataType.Vec4, n);
        int locView = Raylib.GetShaderLocation(lit, "viewPos");

        var clock = new Stopwatch();
        const int warmUp = 30;
        for (int f = 0; f < frames + warmUp && !Raylib.WindowShouldClose(); f++)
        {
            if (f == warmUp) clock.Start();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            foreach (var v in views)
            {
                int x = (int)(v.Rect.x * w), y = (int)(v.Rect.y * h), vw = (int)(v.Rect.width * w), vh = (int)(v.Rect.height * h);
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport(x, y, vw, vh);
                Rlgl.Scissor(x, y, vw, vh);
                Rlgl.EnableScissorTest();
                Raylib.ClearBackground(new RColor(196, 220, 242, 255));
                var cam = new Camera3D(v.Pos, v.Target, Vector3.UnitY, v.Fov, CameraProjection.Perspective);
                Raylib.BeginMode3D(cam);
                Rlgl.DisableDepthTest(); Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling();
                Raylib.DrawMesh(meshes[MeshKind.Sphere], skyMat, Matrix4x4.Transpose(Matrix4x4.CreateScale(1000f) * Matrix4x4.CreateTranslation(v.Pos)));
                Rlgl.EnableBackfaceCulling(); Rlgl.EnableDepthMask(); Rlgl.EnableDepthTest();
                Raylib.SetShaderValue(lit, locView, v.Pos, ShaderUniformDataType.Vec3);
                foreach (var it in items)
                {
                    litMat.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(it.Colour.r, it.Colour.g, it.Colour.b, it.Colour.a);
                    Raylib.DrawMesh(meshes[it.Kind], litMat, Matrix4x4.Transpose(it.World));
                }
                Raylib.EndMode3D();
                Rlgl.DisableScissorTest();
            }
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.EndDrawing();
        }
        double fps = frames / clock.Elapsed.TotalSeconds;
        Raylib.CloseWindow();
        return fps;
    }

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
        var v = mesh.VerticesAs<float>(); var nn = mesh.NormalsAs<float>();
        for (int i = 0; i < data.VertexCount; i++)
        {
            v[3 * i] = data.Positions[i].X; v[3 * i + 1] = data.Positions[i].Y; v[3 * i + 2] = data.Positions[i].Z;
            nn[3 * i] = data.Normals[i].X; nn[3 * i + 1] = data.Normals[i].Y; nn[3 * i + 2] = data.Normals[i].Z;
        }
        mesh.TexCoordsAs<float>().Clear();
        data.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
