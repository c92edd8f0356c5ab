using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Desktop.Tests;

/// <summary>
/// What the window shows of a real ring stage against what the game's rays meet: the renderer hands
/// the camera's own matrices to the graphics card, so a ring drawn at a screen point must be the ring
/// a ray through that point strikes.
/// </summary>
public sealed class RingStageViewTests : IDisposable
{
    private const float Distance = 20f, FaceRadius = 3f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "archery-desktop-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private GameEngine E => _host.Engine;

    public RingStageViewTests()
    {
        var def = new StageDefinition
        {
            Index = 1, Kind = "ring", Arrows = 5, Bronze = 20, Silver = 30, Gold = 40,
            Distance = Distance, TargetX = 0, TargetY = BowRig.EyeHeight, TargetRadius = FaceRadius, ArrowSpeed = 30, HangTime = 10,
        };
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(new EngineOptions { DataDir = _dir, Seed = 1 });
        E.RethrowComponentErrors = true;
        GameScenes.Register(E, new StageTable(new[] { def }));
        E.Scenes.LoadNow(def.Index);
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private Camera MainCamera => E.Find("Main Camera")!.GetComponent<Camera>()!;

    /// <summary>Middle of each ring's band, from the edge of the ring inside it to its own edge.</summary>
    private static float MiddleOf(string tag)
    {
        int k = Array.IndexOf(RingTarget.Tags, tag);
        float inner = k + 1 < RingTarget.Tags.Length ? RingTarget.RadiusOf(RingTarget.Tags[k + 1], FaceRadius) : 0f;
        return 0.5f * (inner + RingTarget.RadiusOf(tag, FaceRadius));
    }

    /// <summary>The ring whose coloured disc is drawn in front at (x, y) on the face, seen along +Z; null off the target.</summary>
    private string? FrontRingAt(float x, float y)
    {
        float nearest = float.MaxValue;
        string? tag = null;
        foreach (var r in E.FindObjectsOfType<MeshRenderer>())
        {
            if (r.Name != "Disc") continue;
            var m = r.localToWorldMatrix;
            var centre = Vector3.Transform(Vector3.Zero, m);
            var front = Vector3.Transform(new Vector3(0, 0.5f, 0), m);
            var back = Vector3.Transform(new Vector3(0, -0.5f, 0), m);
            float radius = Vector3.Distance(centre, Vector3.Transform(new Vector3(0.5f, 0, 0), m));
            float faceZ = MathF.Min(front.Z, back.Z);
            float d = MathF.Sqrt((x - centre.X) * (x - centre.X) + (y - centre.Y) * (y - centre.Y));
            if (d <= radius && faceZ < nearest) { nearest = faceZ; tag = r.Transform.Parent!.GameObject.Tag; }
        }
        return tag;
    }

    [Fact]
    public void Target_face_shows_the_right_ring_under_every_point()
    {
        foreach (var tag in RingTarget.Tags)
        {
            int k = Array.IndexOf(RingTarget.Tags, tag);
            float inner = k + 1 < RingTarget.Tags.Length ? RingTarget.RadiusOf(RingTarget.Tags[k + 1], FaceRadius) : 0f;
            float outer = RingTarget.RadiusOf(tag, FaceRadius);
            // Just inside the outer edge of each ring, just outside the ring within, and at its middle, in several directions.
            foreach (float along in new[] { 0.05f, 0.5f, 0.95f })
            {
                float radius = outer - along * (outer - inner);
                for (int n = 0; n < 8; n++)
                {
                    float a = n * MathF.Tau / 8 + 0.3f;
                    Assert.Equal(tag, FrontRingAt(radius * MathF.Cos(a), BowRig.EyeHeight + radius * MathF.Sin(a)));
                }
            }
        }
        Assert.Null(FrontRingAt(RingTarget.RadiusOf("0", FaceRadius) * 1.02f, BowRig.EyeHeight));
    }

    [Fact]
    public void Rings_are_coloured_gold_red_blue_black_white_from_the_centre()
    {
        var expected = new Dictionary<string, string>
        {
            [HitScore.Bullseye] = "gold", ["10"] = "gold", ["9"] = "gold", ["8"] = "red", ["7"] = "red", ["6"] = "blue", ["5"] = "blue",
            ["4"] = "black", ["3"] = "black", ["2"] = "white", ["1"] = "white",
        };
        int seenRings = 0;
        foreach (var r in E.FindObjectsOfType<MeshRenderer>())
        {
            if (r.Name != "Disc" || !expected.TryGetValue(r.Transform.Parent!.GameObject.Tag, out var colour)) continue;
            var c = r.color;
            string seen = c.r > 200 && c.g > 200 && c.b > 200 ? "white"
                : c.r < 60 && c.g < 60 && c.b < 60 ? "black"
                : c.b > c.r && c.b > c.g ? "blue"
                : c.r > 200 && c.g > 150 ? "gold"
                : c.r > 180 ? "red" : "?";
            Assert.Equal(colour, seen);
            seenRings++;
        }
        Assert.Equal(expected.Count, seenRings);
    }

    [Fact]
    public void Main_camera_aims_its_screen_centre_at_the_bullseye()
    {
        var ray = MainCamera.ScreenPointToRay(_host.ScreenCentre);
        float t = (Distance - ray.origin.Z) / ray.direction.Z;
        var onFace = ray.GetPoint(t);
        Assert.True(MathF.Abs(onFace.X) < 0.01f && MathF.Abs(onFace.Y - BowRig.EyeHeight) < 0.01f, onFace.ToString());
        Assert.True(E.Physics.Raycast(ray, out var hit, raycastShoot.AimRange));
        Assert.Equal(HitScore.Bullseye, hit.collider.Tag);
    }

    [Fact]
    public void Rays_through_the_crosshair_meet_the_ring_that_is_drawn_there()
    {
        var cam = MainCamera;
        foreach (var tag in new[] { HitScore.Bullseye, "10", "9", "7", "4", "1", "0" })
        {
            // A point in the middle of the ring, to the right of the centre, seen from the camera.
            var onFace = new Vector3(MiddleOf(tag), BowRig.EyeHeight, Distance);
            var screen = cam.WorldToScreenPoint(onFace);
            Assert.True(screen.X > _host.ScreenWidth / 2f, "a point right of the centre is drawn right of the centre");
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            Assert.True(E.Physics.Raycast(ray, out var hit, raycastShoot.AimRange), "ring " + tag);
            Assert.Equal(tag, hit.collider.Tag);
            Assert.Equal(tag, FrontRingAt(hit.point.X, hit.point.Y));
        }
    }
}
