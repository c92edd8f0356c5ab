using System.Numerics;
using Archery.Engine;
using Raylib_cs;
using EColor = Archery.Engine.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Archery.Desktop;

/// <summary>
/// Draws the engine's cameras into the window: each enabled camera in depth order, into its own
/// viewport, with its clear mode, the sky, then lit meshes (opaque, then blended).
///
/// The camera's own matrices are handed to rlgl as they are (transposed for raylib's layout), so the
/// picture matches <see cref="Camera.ScreenPointToRay(Vector2)"/> exactly: +X on the right. That
/// projection mirrors raylib's usual handedness, so front faces wind clockwise on screen and the
/// renderer culls the other side while it draws 3D.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly RenderQueue _queue = new();
    private readonly GpuMeshes _meshes = new();
    private readonly Shader _lit, _sky;
    private readonly RMaterial _litMaterial, _skyMaterial;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogParams, _locUnlit;
    private readonly int _locTop, _locHorizon, _locGround, _locCloudColor, _locSunDir, _locSunColor, _locClouds, _locCloudCount;
    private readonly Vector4[] _cloudPuffs = new Vector4[Sky.MaxPuffs];
    private int _cloudSeed = int.MinValue, _cloudClouds = -1, _cloudN;
    private float _lastUnlit = -1;

    public SceneRenderer(string shaderDir)
    {
        _lit = LoadShader(shaderDir, "lit");
        _sky = LoadShader(shaderDir, "sky");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambientColor");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogParams = Raylib.GetShaderLocation(_lit, "fogParams");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _locTop = Raylib.GetShaderLocation(_sky, "topColor");
        _locHorizon = Raylib.GetShaderLocation(_sky, "horizonColor");
        _locGround = Raylib.GetShaderLocation(_sky, "groundColor");
        _locCloudColor = Raylib.GetShaderLocation(_sky, "cloudColor");
        _locSunDir = Raylib.GetShaderLocation(_sky, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_sky, "sunColor");
        _locClouds = Raylib.GetShaderLocation(_sky, "clouds");
        _locCloudCount = Raylib.GetShaderLocation(_sky, "cloudCount");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
    }

    private static Shader LoadShader(string dir, string name)
    {
        var vs = Path.Combine(dir, name + ".vs");
        var fs = Path.Combine(dir, name + ".fs");
        if (!File.Exists(vs) || !File.Exists(fs)) throw new FileNotFoundException("shader '" + name + "' is missing from " + dir);
        var shader = Raylib.LoadShader(vs, fs);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("shader '" + name + "' did not compile (see the raylib log above)");
        return shader;
    }

    public RenderQueue Queue => _queue;

    /// <summary>
    /// Draws every camera. <paramref name="screenW"/>/<paramref name="screenH"/> are the window size the
    /// engine works in; the render size may differ on high-density displays.
    /// </summary>
    public void Draw(GameEngine engine, int screenW, int screenH, int renderW, int renderH)
    {
        _queue.Collect(engine);
        float sx = screenW > 0 ? renderW / (float)screenW : 1f, sy = screenH > 0 ? renderH / (float)screenH : 1f;
        var cams = _queue.Cameras;
        if (cams.Count == 0) Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            var pr = cam.GetPixelRect(screenW, screenH);
            int x = (int)MathF.Round(pr.x * sx), y = (int)MathF.Round(pr.y * sy);
            int w = (int)MathF.Round(pr.width * sx), h = (int)MathF.Round(pr.height * sy);
            if (w <= 0 || h <= 0) continue;
            DrawCamera(cam, x, y, w, h, cam.GetAspect(screenW, screenH));
        }
        Rlgl.Viewport(0, 0, renderW, renderH);
    }

    private void DrawCamera(Camera cam, int x, int y, int w, int h, float aspect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableScissorTest();

        var settings = _queue.Settings;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(cam.backgroundColor));
                break;
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(ToRl(settings.skybox.GetColor(Sky.HorizonColor)));
                break;
            case CameraClearFlags.DepthOnly:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        // The camera's own view and projection, in place of BeginMode3D's.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.GetProjectionMatrix(aspect)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.worldToCameraMatrix));
        Rlgl.SetCullFace(CullFront);

        var camPos = cam.Transform.Position;
        var sun = _queue.Sun;
        var lightDir = sun != null ? sun.direction : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var lightColor = sun != null ? Rgb(sun.color) * sun.intensity : new Vector3(0.9f);

        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(cam, settings, camPos, lightDir, lightColor);

        Rlgl.EnableDepthTest();
        SetVec3(_lit, _locLightDir, lightDir);
        SetVec3(_lit, _locLightColor, lightColor);
        SetVec3(_lit, _locAmbient, Rgb(settings.ambientLight));
        SetVec3(_lit, _locViewPos, camPos);
        SetVec3(_lit, _locFogColor, Rgb(settings.fogColor));
        SetVec3(_lit, _locFogParams, new Vector3(settings.fogStartDistance, settings.fogEndDistance, settings.fog ? 1 : 0));
        _lastUnlit = -1;

        var opaque = _queue.Opaque;
        for (int i = 0; i < opaque.Count; i++) DrawRenderer(opaque[i]);
        var blended = _queue.Transparent;
        if (blended.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < blended.Count; i++) DrawRenderer(blended[i]);
            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableScissorTest();
    }

    private void DrawRenderer(MeshRenderer r)
    {
        var m = r.material;
        float unlit = m.unlit ? 1f : 0f;
        if (unlit != _lastUnlit)
        {
            Raylib.SetShaderValue(_lit, _locUnlit, unlit, ShaderUniformDataType.Float);
            _lastUnlit = unlit;
        }
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.color);
        Raylib.DrawMesh(_meshes[r.mesh], _litMaterial, Matrix4x4.Transpose(r.localToWorldMatrix));
    }

    private void DrawSky(Camera cam, RenderSettings settings, Vector3 camPos, Vector3 lightDir, Vector3 lightColor)
    {
        var sky = settings.skybox;
        int seed = (int)sky.GetFloat(Sky.CloudSeed);
        int count = Math.Max(0, (int)sky.GetFloat(Sky.CloudCount));
        if (seed != _cloudSeed || count != _cloudClouds)
        {
            _cloudSeed = seed;
            _cloudClouds = count;
            _cloudN = Sky.LayoutClouds(seed, count, _cloudPuffs);
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, sky.GetFloat(Sky.Rotation) * MathEx.Deg2Rad);
        SetVec3(_sky, _locTop, Rgb(sky.GetColor(Sky.TopColor)));
        SetVec3(_sky, _locHorizon, Rgb(sky.GetColor(Sky.HorizonColor)));
        SetVec3(_sky, _locGround, Rgb(sky.GetColor(Sky.GroundColor)));
        SetVec3(_sky, _locCloudColor, Rgb(sky.GetColor(Sky.CloudColor)));
        SetVec3(_sky, _locSunDir, Vector3.Transform(-lightDir, Quaternion.Conjugate(turn)));
        SetVec3(_sky, _locSunColor, lightColor);
        Raylib.SetShaderValue(_sky, _locCloudCount, _cloudN, ShaderUniformDataType.Int);
        if (_cloudN > 0)
            fixed (Vector4* p = _cloudPuffs) Raylib.SetShaderValueV(_sky, _locClouds, p, ShaderUniformDataType.Vec4, _cloudN);

        // A sphere well inside the clip range, centred on the camera, turned with the sky.
        float radius = cam.farClipPlane > cam.nearClipPlane && cam.nearClipPlane > 0 ? 0.5f * (cam.nearClipPlane + cam.farClipPlane) : 50f;
        var model = Matrix4x4.CreateScale(radius * 2f) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(camPos);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_meshes[MeshKind.Sphere], _skyMaterial, Matrix4x4.Transpose(model));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void SetVec3(Shader s, int loc, Vector3 v)
    {
        if (loc < 0) return;
        Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    }

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
    internal static RColor ToRl(EColor c) => new(c.r, c.g, c.b, c.a);

    public void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_sky);
    }
}
