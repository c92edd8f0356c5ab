using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Archery.Desktop;
using Archery.Engine;
using Raylib_cs;
using EColor = Archery.Engine.Color;
using RColor = Raylib_cs.Color;

// Frame rate of the desktop program's demo range against a bare raylib loop that draws the same
// meshes (same shaders, same two views, similar text) with none of the engine around it. Both run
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
    desktopRuns.Add(RunChild(Path.Combine(dir, "Archery.Desktop.dll"), "--uncapped", "--fps-report", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data));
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

/// <summary>The demo's meshes and views drawn straight with raylib.</summary>
internal static unsafe class BareLoop
{
    public static double Run(int frames)
    {
        // The scene's geometry, taken once from the demo scene built without a window.
        var items = new List<(MeshKind Kind, Matrix4x4 World, EColor Colour)>();
        var views = new List<(Vector3 Pos, Vector3 Target, float Fov, ViewportRect Rect)>();
        using (var host = new HeadlessHost())
        {
            host.Engine.Scenes.Register(0, "demo", DemoScene.Build);
            host.Engine.Scenes.LoadNow(0);
            host.Step();
            foreach (var r in host.Engine.FindObjectsOfType<MeshRenderer>()) items.Add((r.mesh, r.localToWorldMatrix, r.color));
            foreach (var c in host.Engine.FindObjectsOfType<Camera>())
                views.Add((c.Transform.Position, c.Transform.Position + c.Transform.Forward, c.fieldOfView, c.rect));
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
        var fontDir = Path.Combine(AppContext.BaseDirectory, "fonts");
        var font = Raylib.LoadFontEx(Path.Combine(fontDir, "DejaVuSans.ttf"), 22, null, 0);
        var bold = Raylib.LoadFontEx(Path.Combine(fontDir, "DejaVuSans-Bold.ttf"), 44, null, 0);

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
            Raylib.DrawTextEx(bold, "ARCHERY", new Vector2(34, 24), 44, 0, new RColor(0, 0, 0, 160));
            Raylib.DrawTextEx(bold, "ARCHERY", new Vector2(32, 22), 44, 0, RColor.White);
            Raylib.DrawTextEx(font, "Practice range - target at 20 m", new Vector2(34, 76), 22, 0, RColor.White);
            Raylib.DrawRectangle(w / 2 - 20, h / 2 - 1, 40, 2, RColor.White);
            Raylib.DrawRectangle(w / 2 - 1, h / 2 - 20, 2, 40, RColor.White);
            Raylib.DrawRing(new Vector2(w / 2f, h / 2f), 7, 9, 0, 360, 24, RColor.White);
            Raylib.DrawRectangleRounded(new Rectangle(w / 2f - 140, h - 104, 280, 64), 0.5f, 10, new RColor(34, 96, 170, 230));
            Raylib.DrawTextEx(bold, "Clicks: 0", new Vector2(w / 2f - 55, h - 86), 26, 0, RColor.White);
            Raylib.DrawTextEx(font, "Drag to aim - F11 full screen", new Vector2(30, h - 50), 18, 0, RColor.White);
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
