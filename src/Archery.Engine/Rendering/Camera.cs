using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// A view into the scene. It looks along its object's +Z with +Y up, so +X lies to the right of the
/// picture. Enabled cameras draw in <see cref="depth"/> order (lower first) into their
/// <see cref="rect"/>; a later camera with a small rect draws a picture in the picture.
///
/// The matrices below are the ones the window draws with, and the ray and projection helpers use the
/// same numbers, so what is under a screen point is what its ray meets. Screen points are pixels with
/// the origin at the bottom left and y up (the game's convention); the screen size is the engine's
/// current one (<see cref="InputState.ScreenWidth"/>) unless one is given.
/// </summary>
public sealed class Camera : Component, IEngineAware
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    /// <summary>Draw order: lower first, so a higher depth draws on top.</summary>
    public float depth;
    /// <summary>Normalised viewport, origin bottom left.</summary>
    public ViewportRect rect = ViewportRect.Full;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(49, 77, 121);

    /// <summary>The field of view the picture and the rays use: <see cref="fieldOfView"/> held to this range,
    /// so a zoom that overshoots narrows the view to the limit instead of breaking it.</summary>
    public const float MinFieldOfView = 1f, MaxFieldOfView = 179f;

    private float HalfFovTan => MathF.Tan(MathEx.Clamp(float.IsNaN(fieldOfView) ? 60f : fieldOfView, MinFieldOfView, MaxFieldOfView) * MathEx.Deg2Rad * 0.5f);
    private float Near => nearClipPlane > 1e-4f ? nearClipPlane : 1e-4f;
    private float Far => farClipPlane > Near * 1.001f ? farClipPlane : Near * 1000f;

    void IEngineAware.OnAttached() => GameObject.Scene.RenderSettings.Renderables.Cameras.Add(this);

    protected internal override void OnDestroy() => SceneRenderables.Drop(GameObject.Scene.RenderSettings.Renderables.Cameras, this);

    private int ScreenW => Engine.Input.ScreenWidth;
    private int ScreenH => Engine.Input.ScreenHeight;

    // ---- viewport ---------------------------------------------------------------------------

    /// <summary>The camera's viewport in pixels on a screen of the given size (origin bottom left).</summary>
    public PixelRect GetPixelRect(int screenWidth, int screenHeight)
    {
        var r = rect.Clamped();
        int x0 = (int)MathF.Round(r.x * screenWidth), y0 = (int)MathF.Round(r.y * screenHeight);
        int x1 = (int)MathF.Round((r.x + r.width) * screenWidth), y1 = (int)MathF.Round((r.y + r.height) * screenHeight);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public PixelRect pixelRect => GetPixelRect(ScreenW, ScreenH);

    /// <summary>Width over height of the viewport on a screen of the given size.</summary>
    public float GetAspect(int screenWidth, int screenHeight)
    {
        var r = rect.Clamped();
        float w = r.width * screenWidth, h = r.height * screenHeight;
        return h > 0 && w > 0 ? w / h : 1f;
    }

    public float aspect => GetAspect(ScreenW, ScreenH);

    // ---- matrices (System.Numerics row-vector convention) ------------------------------------

    /// <summary>World to camera space: x right, y up, z forward (distance in front of the camera).</summary>
    public Matrix4x4 worldToCameraMatrix
        => Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>
    /// Camera space to clip space with the OpenGL depth range (−1 near, +1 far). Camera x maps to
    /// clip x unchanged, so +X is on the right of the picture.
    /// </summary>
    public Matrix4x4 GetProjectionMatrix(float aspectRatio)
    {
        float f = 1f / HalfFovTan;
        float n = Near, fa = Far;
        if (!(aspectRatio > 0) || float.IsInfinity(aspectRatio)) aspectRatio = 1f;
        var m = new Matrix4x4();
        m.M11 = f / aspectRatio;
        m.M22 = f;
        m.M33 = (fa + n) / (fa - n);
        m.M34 = 1f;
        m.M43 = -2f * fa * n / (fa - n);
        return m;
    }

    // ---- points and rays --------------------------------------------------------------------

    /// <summary>Screen pixels (origin bottom left) to the camera's viewport, 0..1 across its rect.</summary>
    public Vector2 ScreenToViewportPoint(Vector2 screen, int screenWidth, int screenHeight)
    {
        var r = rect.Clamped();
        float w = r.width * screenWidth, h = r.height * screenHeight;
        return new Vector2(w > 0 ? (screen.X - r.x * screenWidth) / w : 0.5f, h > 0 ? (screen.Y - r.y * screenHeight) / h : 0.5f);
    }

    public Vector2 ScreenToViewportPoint(Vector2 screen) => ScreenToViewportPoint(screen, ScreenW, ScreenH);

    public Vector2 ViewportToScreenPoint(Vector2 viewport, int screenWidth, int screenHeight)
    {
        var r = rect.Clamped();
        return new Vector2((r.x + viewport.X * r.width) * screenWidth, (r.y + viewport.Y * r.height) * screenHeight);
    }

    public Vector2 ViewportToScreenPoint(Vector2 viewport) => ViewportToScreenPoint(viewport, ScreenW, ScreenH);

    /// <summary>
    /// The ray from the near plane through a viewport point (0..1, origin bottom left); its direction
    /// is a unit vector, the camera's forward at (0.5, 0.5).
    /// </summary>
    public Ray ViewportPointToRay(Vector2 viewport, float aspectRatio)
    {
        float t = HalfFovTan;
        var local = new Vector3((viewport.X * 2f - 1f) * t * aspectRatio, (viewport.Y * 2f - 1f) * t, 1f);
        var rot = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(local * Near, rot);
        return new Ray(origin, Vector3.Normalize(Vector3.Transform(local, rot)));
    }

    public Ray ViewportPointToRay(Vector2 viewport) => ViewportPointToRay(viewport, aspect);

    /// <summary>The ray through a screen point in pixels (origin bottom left, y up).</summary>
    public Ray ScreenPointToRay(Vector2 screen, int screenWidth, int screenHeight)
        => ViewportPointToRay(ScreenToViewportPoint(screen, screenWidth, screenHeight), GetAspect(screenWidth, screenHeight));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, ScreenW, ScreenH);

    /// <summary>
    /// Where a world point appears: x and y in the viewport (0..1, origin bottom left), z its distance
    /// in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspectRatio)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        float t = HalfFovTan;
        float z = MathF.Abs(c.Z) < 1e-12f ? 1e-12f : c.Z;
        float nx = c.X / (z * t * aspectRatio), ny = c.Y / (z * t);
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, c.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewportPoint(world, aspect);

    /// <summary>Where a world point appears in screen pixels (origin bottom left); z is its distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var v = WorldToViewportPoint(world, GetAspect(screenWidth, screenHeight));
        var s = ViewportToScreenPoint(new Vector2(v.X, v.Y), screenWidth, screenHeight);
        return new Vector3(s, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, ScreenW, ScreenH);
}
