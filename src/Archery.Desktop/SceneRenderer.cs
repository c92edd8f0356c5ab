using System.Numerics;
using Archery.Engine;
using Raylib_cs;
using EColor = Archery.Engine.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Archery.Desktop;

/// <summary>
/// Draws the engine's cameras into the window: each enabled camera in depth order (from the last one
/// that covers the whole screen), into its own viewport, with its clear mode, then lit meshes: the
/// opaque ones, the batch of still scenery, the sky behind them, then the blended ones. What the cameras
/// share is worked out once a frame: the meshes' matrices (<see cref="DrawList"/>) and the light,
/// fog and sky (<see cref="SceneLook"/>).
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
    private readonly DrawList _list = new();
    private readonly GpuMeshes _meshes = new();
    private readonly Shader _lit, _sky;
    private readonly RMaterial _litMaterial, _skyMaterial;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogParams, _locUnlit;
    private readonly int _locTop, _locHorizon, _locGround, _locCloudColor, _locSunDir, _locSunColor, _locElevation;
    private readonly Vector4[] _cloudPuffs = new Vector4[Sky.MaxPuffs];
    private readonly byte[] _cloudPixels = new byte[CloudMap.Width * CloudMap.Height * 4];
    private Texture2D _cloudTexture;
    private int _cloudSeed = int.MinValue, _cloudClouds = -1;
    private float _lastUnlit = -1;
    private readonly StaticBatch _batch;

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
        _locElevation = Raylib.GetShaderLocation(_sky, "elevationRange");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        Raylib.SetShaderValue(_sky, _locElevation, new Vector2(CloudMap.BottomElevation, CloudMap.TopElevation), ShaderUniformDataType.Vec2);
        _batch = new StaticBatch(_meshes.Shape);
    }

    /// <summary>How many times the scenery batch has been made (benchmarks print it).</summary>
    public int BatchBuilds => _batch.Builds;

    private static Shader LoadShader(string dir, string name)
    {
        var vs = Path.Combine(dir, name + ".vs");
        var fs = Path.Combine(dir, name + ".fs");
        if (!File.Exists(vs) || !File.Exists(fs)) throw new FileNotFoundException("shader '" + name + "' is missing from " + dir);
        var shader = Raylib.LoadShader(vs, fs);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("shader '" + name + "' did not compile (see the raylib log above)");
        return shader;
    }

    /// <summary>
    /// Draws every camera. <paramref name="screenW"/>/<paramref name="screenH"/> are the window size the
    /// engine works in; the render size may differ on high-density displays.
    /// </summary>
    public void Draw(GameEngine engine, int screenW, int screenH, int renderW, int renderH)
    {
        _queue.Collect(engine);
        _list.Fill(_queue);
        Prepare(_list);
        float sx = screenW > 0 ? renderW / (float)screenW : 1f, sy = screenH > 0 ? renderH / (float)screenH : 1f;
        var cams = _queue.Cameras;
        if (cams.Count == 0) Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        else
        {
            var look = SceneLook.From(_queue.Settings, _queue.Sun);
            BeginScene(look);
            for (int i = FirstSeen(cams); i < cams.Count; i++)
                if (SceneView.TryFrom(cams[i], screenW, screenH, sx, sy, out var view)) DrawView(view, look, _list);
        }
        Rlgl.Viewport(0, 0, renderW, renderH);
    }

    /// <summary>Brings the scenery batch in line with the list's still meshes.</summary>
    public void Prepare(DrawList list) => _batch.Sync(list.Statics);

    /// <summary>
    /// The first camera whose picture can be seen: one that fills the whole screen and clears it hides
    /// every camera drawn before it, so those are not drawn at all (the opening ride over the aiming view).
    /// </summary>
    internal static int FirstSeen(IReadOnlyList<Camera> cams)
    {
        for (int i = cams.Count - 1; i > 0; i--)
        {
            var c = cams[i];
            if (c.clearFlags != CameraClearFlags.DepthOnly && c.rect.Clamped() == ViewportRect.Full) return i;
        }
        return 0;
    }

    /// <summary>
    /// Sets what every view of the frame shares: light, fog and sky. Uniforms stay in their shader
    /// program, so this is done once a frame, and the cloud layout only when it changes.
    /// </summary>
    public void BeginScene(in SceneLook look)
    {
        SetVec3(_lit, _locLightDir, look.LightDir);
        SetVec3(_lit, _locLightColor, look.LightColor);
        SetVec3(_lit, _locAmbient, look.Ambient);
        SetVec3(_lit, _locFogColor, look.FogColor);
        SetVec3(_lit, _locFogParams, look.FogParams);
        _lastUnlit = -1;

        if (look.CloudSeed != _cloudSeed || look.CloudCount != _cloudClouds)
        {
            _cloudSeed = look.CloudSeed;
            _cloudClouds = look.CloudCount;
            int n = Sky.LayoutClouds(look.CloudSeed, look.CloudCount, _cloudPuffs);
            BakeClouds(_cloudPuffs.AsSpan(0, n));
        }
        SetVec3(_sky, _locTop, look.SkyTop);
        SetVec3(_sky, _locHorizon, look.SkyHorizon);
        SetVec3(_sky, _locGround, look.SkyGround);
        SetVec3(_sky, _locCloudColor, look.CloudColor);
        SetVec3(_sky, _locSunDir, look.SkySunDir);
        SetVec3(_sky, _locSunColor, look.LightColor);
    }

    /// <summary>Works the cloud layout out into the sky's cloud map and hands it to the graphics card.</summary>
    private void BakeClouds(ReadOnlySpan<Vector4> puffs)
    {
        CloudMap.Bake(puffs, _cloudPixels);
        if (_cloudTexture.Id == 0)
        {
            fixed (byte* p = _cloudPixels)
            {
                var image = new Image { Data = p, Width = CloudMap.Width, Height = CloudMap.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _cloudTexture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(_cloudTexture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_cloudTexture, TextureWrap.Repeat);
            _skyMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _cloudTexture;
        }
        else
            fixed (byte* p = _cloudPixels) Raylib.UpdateTexture(_cloudTexture, p);
    }

    /// <summary>One view into its viewport: its clear, the opaque meshes and the scenery batch, the sky behind them, then the blended meshes.</summary>
    public void DrawView(in SceneView view, in SceneLook look, DrawList list)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(view.X, view.Y, view.Width, view.Height);
        Rlgl.Scissor(view.X, view.Y, view.Width, view.Height);
        Rlgl.EnableScissorTest();

        switch (view.Clear)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(view.Background);
                break;
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(look.HorizonClear);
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
        Rlgl.SetMatrixProjection(view.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view.WorldToCamera);
        Rlgl.SetCullFace(CullFront);

        Rlgl.EnableDepthTest();
        SetVec3(_lit, _locViewPos, view.Position);

        var items = list.Items;
        int opaque = list.OpaqueCount;
        for (int i = 0; i < opaque; i++) DrawItem(items[i]);
        DrawBatch();
        // The sky last of the opaque things: it only shades the pixels no mesh has covered.
        if (view.Clear == CameraClearFlags.Skybox) DrawSky(view, look);
        if (items.Length > opaque)
        {
            Rlgl.DisableDepthMask();
            for (int i = opaque; i < items.Length; i++) DrawItem(items[i]);
            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableScissorTest();
    }

    private void DrawItem(in DrawList.Item it)
    {
        float unlit = it.Unlit ? 1f : 0f;
        if (unlit != _lastUnlit)
        {
            Raylib.SetShaderValue(_lit, _locUnlit, unlit, ShaderUniformDataType.Float);
            _lastUnlit = unlit;
        }
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = it.Color;
        Raylib.DrawMesh(_meshes[it.Mesh], _litMaterial, it.Model);
    }

    private void DrawBatch()
    {
        var chunks = _batch.Chunks;
        if (chunks.Count == 0) return;
        if (_lastUnlit != 0f)
        {
            Raylib.SetShaderValue(_lit, _locUnlit, 0f, ShaderUniformDataType.Float);
            _lastUnlit = 0f;
        }
        // The colours are in the vertices; the material's stays white.
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(255, 255, 255, 255);
        for (int i = 0; i < chunks.Count; i++) Raylib.DrawMesh(chunks[i], _litMaterial, Matrix4x4.Identity);
    }

    private void DrawSky(in SceneView view, in SceneLook look)
    {
        // A sphere centred on the camera, turned with the sky; its shader puts it on the far plane,
        // and the depth test keeps it behind everything already drawn.
        var model = Matrix4x4.CreateScale(view.SkyRadius * 2f) * Matrix4x4.CreateFromQuaternion(look.SkyTurn) * Matrix4x4.CreateTranslation(view.Position);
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

    internal static RColor ToRl(EColor c) => new(c.r, c.g, c.b, c.a);

    public void Dispose()
    {
        _meshes.Dispose();
        _batch.Dispose();
        if (_cloudTexture.Id != 0) Raylib.UnloadTexture(_cloudTexture);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_sky);
    }
}
