using System.Numerics;
using Archery.Engine;
using RColor = Raylib_cs.Color;

namespace Archery.Desktop;

/// <summary>One camera's view as the renderer draws it: its viewport in render pixels, its own matrices (transposed for raylib), its clear mode.</summary>
internal readonly struct SceneView
{
    public int X { get; init; }
    public int Y { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public Matrix4x4 Projection { get; init; }
    public Matrix4x4 WorldToCamera { get; init; }
    public Vector3 Position { get; init; }
    public CameraClearFlags Clear { get; init; }
    public RColor Background { get; init; }
    /// <summary>Radius of the sky sphere: well inside the clip range.</summary>
    public float SkyRadius { get; init; }

    /// <summary>
    /// The view of <paramref name="cam"/> on a screen of the engine's size, its viewport scaled by
    /// <paramref name="sx"/>/<paramref name="sy"/> to render pixels; false when the viewport is empty.
    /// </summary>
    public static bool TryFrom(Camera cam, int screenW, int screenH, float sx, float sy, out SceneView view)
    {
        var pr = cam.GetPixelRect(screenW, screenH);
        int x = (int)MathF.Round(pr.x * sx), y = (int)MathF.Round(pr.y * sy);
        int w = (int)MathF.Round(pr.width * sx), h = (int)MathF.Round(pr.height * sy);
        if (w <= 0 || h <= 0) { view = default; return false; }
        view = new SceneView
        {
            X = x, Y = y, Width = w, Height = h,
            Projection = Matrix4x4.Transpose(cam.GetProjectionMatrix(cam.GetAspect(screenW, screenH))),
            WorldToCamera = Matrix4x4.Transpose(cam.worldToCameraMatrix),
            Position = cam.Transform.Position,
            Clear = cam.clearFlags,
            Background = SceneRenderer.ToRl(cam.backgroundColor),
            SkyRadius = cam.farClipPlane > cam.nearClipPlane && cam.nearClipPlane > 0 ? 0.5f * (cam.nearClipPlane + cam.farClipPlane) : 50f,
        };
        return true;
    }
}
