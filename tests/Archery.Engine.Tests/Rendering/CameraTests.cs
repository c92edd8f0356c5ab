/*
 * Checks that a camera's conversions between screen, viewport and world agree with each other and
 * with the matrices used for drawing. Open builds a scene with one posed camera and a chosen
 * screen size, and the tests then change its field of view or viewport and compare rays, points
 * and pixel rectangles. Screen points count pixels from the bottom left. Directions are taken back
 * into camera space where the camera is turned, so that the expected signs and angles stay simple.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// The screen size is set after the scene is built and before the first step. The caller owns
    /// the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Camera Cam) Open(Vector3 position, Vector3 euler, int w = 1280, int h = 720)
    {
        Camera cam = null!;
        var host = TestScene.Open(e =>
        {
            var go = new GameObject(e, "Main Camera");
            go.Transform.Position = position;
            go.Transform.EulerAngles = euler;
            cam = go.AddComponent<Camera>();
        });
        host.ScreenWidth = w;
        host.ScreenHeight = h;
        host.Step();
        return (host, cam);
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector. A NaN component fails too,
    /// because its distance is not less than anything.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(-20, 35, 0)]
    [InlineData(10, -120, 15)]
    public void Ray_through_the_screen_centre_is_the_camera_forward(float ex, float ey, float ez)
    {
        var (host, cam) = Open(new Vector3(1, 2, -3), new Vector3(ex, ey, ez));
        using var _ = host;
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Near(cam.Transform.Forward, ray.direction);
        // Rays start on the near plane and not at the camera's own position.
        Near(cam.Transform.Position + cam.Transform.Forward * cam.nearClipPlane, ray.origin);
        Near(cam.Transform.Forward, cam.ViewportPointToRay(new Vector2(0.5f, 0.5f)).direction);
    }

    [Theory]
    // screen point (bottom-left origin) -> sign of the ray in camera space (x, y)
    [InlineData(1100, 360, 1, 0)]
    [InlineData(100, 360, -1, 0)]
    [InlineData(640, 700, 0, 1)]
    [InlineData(640, 20, 0, -1)]
    [InlineData(1200, 700, 1, 1)]
    public void Screen_points_lean_the_way_they_lie_on_screen(float sx, float sy, int signX, int signY)
    {
        // A turned camera, so world axes and camera axes differ.
        var (host, cam) = Open(Vector3.Zero, new Vector3(0, 70, 0));
        using var _ = host;
        var local = cam.Transform.InverseTransformDirection(cam.ScreenPointToRay(new Vector2(sx, sy)).direction);
        // Rounding to four decimals first turns float noise around zero into an exact 0, which the
        // on-axis rows need for their sign.
        Assert.Equal(signX, Math.Sign(MathF.Round(local.X, 4)));
        Assert.Equal(signY, Math.Sign(MathF.Round(local.Y, 4)));
        Assert.True(local.Z > 0);
    }

    [Fact]
    public void Top_edge_ray_is_half_the_vertical_field_of_view_above_forward_and_side_edge_follows_the_aspect()
    {
        var (host, cam) = Open(Vector3.Zero, Vector3.Zero, 1600, 900);
        using var _ = host;
        cam.fieldOfView = 40;
        var top = cam.ScreenPointToRay(new Vector2(800, 900)).direction;
        Assert.Equal(20f, MathF.Atan2(top.Y, top.Z) * MathEx.Rad2Deg, 3);
        var right = cam.ScreenPointToRay(new Vector2(1600, 450)).direction;
        // The field of view is vertical, and the width scales the tangent, not the angle. For 40
        // degrees at 1600 by 900, tan 20 * 16 / 9 is about 0.647, which makes the side edge about
        // 32.9 degrees.
        float halfH = MathF.Atan(MathF.Tan(20f * MathEx.Deg2Rad) * 1600f / 900f) * MathEx.Rad2Deg;
        Assert.Equal(halfH, MathF.Atan2(right.X, right.Z) * MathEx.Rad2Deg, 3);
    }

    [Fact]
    public void World_x_appears_on_the_right_and_world_y_at_the_top_for_an_unturned_camera()
    {
        var (host, cam) = Open(Vector3.Zero, Vector3.Zero);
        using var _ = host;
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        Assert.True(right.X > 640 && MathF.Abs(right.Y - 360) < 1e-3f);
        Assert.True(up.Y > 360 && MathF.Abs(up.X - 640) < 1e-3f);
        // Z holds the distance along the camera's forward axis in world units, and it turns
        // negative for points behind the camera.
        Assert.Equal(10f, right.Z, 4);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
    }

    /// <summary>
    /// Each screen point lies inside its viewport. The second one, for example, covers pixels 896
    /// to 1280 across and 504 to 720 up, which contains (1000, 650).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 200, 500)]
    [InlineData(0.7f, 0.7f, 0.3f, 0.3f, 1000, 650)]
    [InlineData(0.05f, 0.6f, 0.25f, 0.35f, 120, 500)]
    public void Screen_point_and_world_point_round_trip_inside_the_viewport(float rx, float ry, float rw, float rh, float sx, float sy)
    {
        var (host, cam) = Open(new Vector3(0, 1.5f, 0), new Vector3(5, 10, 0));
        using var _ = host;
        cam.rect = new ViewportRect(rx, ry, rw, rh);
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        var world = ray.GetPoint(37f);
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Fact]
    public void Picture_in_picture_camera_aims_its_own_centre_forward()
    {
        var (host, cam) = Open(Vector3.Zero, new Vector3(0, 30, 0));
        using var _ = host;
        cam.rect = new ViewportRect(0.7f, 0.7f, 0.3f, 0.3f);
        // The viewport starts at 0.7 and is 0.3 wide, so its middle lies at 0.7 + 0.15 = 0.85 of
        // the screen, or pixel (1088, 612). Forward must pass through there and not through the
        // middle of the whole screen.
        var centre = new Vector2(1280 * 0.85f, 720 * 0.85f);
        Near(cam.Transform.Forward, cam.ScreenPointToRay(centre).direction);
        Assert.Equal(new PixelRect(896, 504, 384, 216), cam.pixelRect);
        Assert.Equal(384f / 216f, cam.aspect, 4);
    }

    [Fact]
    public void Viewport_hanging_off_the_screen_is_clipped_to_it()
    {
        var (host, cam) = Open(Vector3.Zero, Vector3.Zero);
        using var _ = host;
        cam.rect = new ViewportRect(0.8f, -0.2f, 0.5f, 0.5f);
        // On the right, 1024 + 640 is cut at 1280, leaving 256. At the bottom, the rectangle runs
        // from -144 to 216 and is cut at 0, leaving 216.
        Assert.Equal(new PixelRect(1024, 0, 256, 216), cam.pixelRect);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(-15, 40, 5)]
    public void Drawing_matrices_put_a_point_where_WorldToScreenPoint_says(float ex, float ey, float ez)
    {
        // The window draws with worldToCameraMatrix and the projection; the ray helpers must agree.
        var (host, cam) = Open(new Vector3(3, 1, -2), new Vector3(ex, ey, ez), 1280, 720);
        using var _ = host;
        // The offset is given in camera axes and turned into the world, so the point keeps its
        // place in the picture for both rotations.
        var world = cam.Transform.Position + cam.Transform.TransformDirection(new Vector3(-4, 2.5f, 30));
        // Vectors are rows here, so the view matrix comes first in the product and the projection
        // second.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.worldToCameraMatrix * cam.GetProjectionMatrix(cam.aspect));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var screen = cam.WorldToScreenPoint(world);
        // Maps -1..1 to 0..1 and then to pixels. Y is not flipped, since both sides count upwards
        // from the bottom.
        Assert.Equal(screen.X, (ndc.X * 0.5f + 0.5f) * 1280, 2);
        Assert.Equal(screen.Y, (ndc.Y * 0.5f + 0.5f) * 720, 2);
        // Depth runs -1 at the near plane to +1 at the far plane.
        var nearPoint = cam.Transform.Position + cam.Transform.Forward * cam.nearClipPlane;
        var farPoint = cam.Transform.Position + cam.Transform.Forward * cam.farClipPlane;
        Assert.Equal(-1f, Depth(cam, nearPoint), 3);
        Assert.Equal(1f, Depth(cam, farPoint), 3);
    }

    /// <summary>
    /// Returns depth after the perspective divide, from the same matrix product as in the test
    /// above.
    /// </summary>
    private static float Depth(Camera cam, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), cam.worldToCameraMatrix * cam.GetProjectionMatrix(cam.aspect));
        return clip.Z / clip.W;
    }

    /// <summary>
    /// Values below the range are held at 1 and those above it at 179, while NaN becomes 60.
    /// </summary>
    [Theory]
    // a zoom that overshoots, or a broken field, still gives a usable picture and rays
    [InlineData(0f, 1f)]
    [InlineData(-25f, 1f)]
    [InlineData(float.NaN, 60f)]
    [InlineData(250f, 179f)]
    public void Field_of_view_out_of_range_is_held_to_the_limits(float fov, float used)
    {
        var (host, cam) = Open(Vector3.Zero, new Vector3(0, 20, 0));
        using var _ = host;
        cam.fieldOfView = fov;
        Near(cam.Transform.Forward, cam.ScreenPointToRay(new Vector2(640, 360)).direction);
        var top = cam.ScreenPointToRay(new Vector2(640, 720)).direction;
        // The camera is turned by 20 degrees, so the angle has to be measured in its own axes. The
        // top edge then lies half the field of view in use above forward.
        var local = cam.Transform.InverseTransformDirection(top);
        Assert.Equal(used / 2f, MathF.Atan2(local.Y, local.Z) * MathEx.Rad2Deg, 2);
        var m = cam.GetProjectionMatrix(cam.aspect);
        Assert.True(float.IsFinite(m.M11) && float.IsFinite(m.M22) && float.IsFinite(m.M33) && float.IsFinite(m.M43));
        // This holds for the NaN row too, because Assert.Equal compares with Equals, which treats
        // NaN as equal to NaN.
        Assert.Equal(fov, cam.fieldOfView); // the field itself keeps what the game set
    }
}
