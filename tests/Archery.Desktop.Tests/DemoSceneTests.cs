/*
 * Runs the demo scene without a window and checks what a player would see, hear and be able to do
 * in it. Open builds the scene and runs one frame; tests then feed pointer input to the host and
 * step it, so that input reaches the game before the result is read. FrontRingAt works out the
 * visible ring from the drawn discs alone, which gives the face tests and the ray test a measure
 * independent of physics.
 */
using System.Numerics;
using Archery.Desktop;
using Archery.Engine;

namespace Archery.Desktop.Tests;

public class DemoSceneTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Open()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register(DemoScene.BuildIndex, "demo", DemoScene.Build);
        host.Engine.Scenes.LoadNow(DemoScene.BuildIndex);
        host.Step();
        return host;
    }

    /// <summary>The ring a shot along +Z through (x, y) on the face meets first, by the drawn discs.</summary>
    private static int FrontRingAt(GameEngine e, float x, float y)
    {
        // Stays at 0 points when no disc covers the point, which is how a miss is reported.
        float nearest = float.MaxValue;
        int points = 0;
        foreach (var r in e.FindObjectsOfType<MeshRenderer>())
        {
            // Rings are picked by name prefix, and their tag must be a whole number, since it is
            // parsed as the points.
            if (!r.Name.StartsWith("Ring ")) continue;
            var m = r.localToWorldMatrix;
            var centre = Vector3.Transform(Vector3.Zero, m);
            // In the mesh's own space the flat ends lie at y = 0.5 and y = -0.5 and the rim at x =
            // 0.5; sending them through the world matrix takes in the disc's scale, rotation and
            // parents.
            var front = Vector3.Transform(new Vector3(0, 0.5f, 0), m);
            var back = Vector3.Transform(new Vector3(0, -0.5f, 0), m);
            float radius = Vector3.Distance(centre, Vector3.Transform(new Vector3(0.5f, 0, 0), m));
            // Either end may be turned to the shooter, so the smaller Z is taken: a shot along +Z
            // meets that one first.
            float faceZ = MathF.Min(front.Z, back.Z);
            float d = MathF.Sqrt((x - centre.X) * (x - centre.X) + (y - centre.Y) * (y - centre.Y));
            // The discs overlap, so a point near the centre lies within several of them; the one
            // whose face is nearest wins, not the smallest.
            if (d <= radius && faceZ < nearest) { nearest = faceZ; points = int.Parse(r.Tag); }
        }
        return points;
    }

    [Fact]
    public void Target_face_shows_the_right_ring_under_every_point()
    {
        using var host = Open();
        var e = host.Engine;
        float ringWidth = DemoScene.FaceRadius / 10f;
        for (int ring = 10; ring >= 1; ring--)
        {
            // Just inside the outer edge of each ring, and at its middle, in several directions.
            foreach (float along in new[] { 0.05f, 0.5f, 0.95f })
            {
                // Ring 10 at 0.5 lies half a ring width from the centre; ring 1 at 0.95 lies 9.95
                // widths out, still on the face.
                float radius = (10 - ring + along) * ringWidth;
                for (int k = 0; k < 8; k++)
                {
                    // Eight directions 45 degrees apart, shifted by 0.3 radians so that none falls
                    // on an axis.
                    float a = k * MathF.Tau / 8 + 0.3f;
                    Assert.Equal(ring, FrontRingAt(e, radius * MathF.Cos(a), DemoScene.TargetHeight + radius * MathF.Sin(a)));
                }
            }
        }
        // Two percent beyond the face radius, no disc may cover the point.
        Assert.Equal(0, FrontRingAt(e, DemoScene.FaceRadius * 1.02f, DemoScene.TargetHeight));
    }

    [Fact]
    public void Rings_are_coloured_gold_red_blue_black_white_from_the_centre()
    {
        using var host = Open();
        var expected = new Dictionary<int, string> { [10] = "gold", [9] = "gold", [8] = "red", [7] = "red", [6] = "blue", [5] = "blue", [4] = "black", [3] = "black", [2] = "white", [1] = "white" };
        foreach (var r in host.Engine.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.Name.StartsWith("Ring ")) continue;
            var c = r.color;
            // The order matters: white would also pass as gold, and gold as red, so the narrower
            // tests come first. A colour that fits none becomes "?", which equals no expected name
            // and fails the test.
            string seen = c.r > 200 && c.g > 200 && c.b > 200 ? "white"
                : c.r < 60 && c.g < 60 && c.b < 60 ? "black"
                : c.b > c.r && c.b > c.g ? "blue"
                : c.r > 200 && c.g > 150 ? "gold"
                : c.r > 180 ? "red" : "?";
            Assert.Equal(expected[int.Parse(r.Tag)], seen);
        }
    }

    [Fact]
    public void Main_camera_aims_its_screen_centre_at_the_bullseye()
    {
        using var host = Open();
        var cam = host.Engine.Find("Main Camera")!.GetComponent<Camera>()!;
        var ray = cam.ScreenPointToRay(host.ScreenCentre);
        // Solves origin.Z + t * direction.Z = TargetDistance, so the hit is where the ray crosses
        // the plane of the face, whether or not anything is there to be struck.
        float t = (DemoScene.TargetDistance - ray.origin.Z) / ray.direction.Z;
        var hit = ray.GetPoint(t);
        Assert.True(MathF.Abs(hit.X) < 0.01f && MathF.Abs(hit.Y - DemoScene.TargetHeight) < 0.01f, hit.ToString());
        // The close-up camera draws later, on top, in the upper right corner.
        var pip = host.Engine.Find("Target Camera")!.GetComponent<Camera>()!;
        Assert.True(pip.depth > cam.depth);
        Assert.True(pip.rect.x > 0.5f && pip.rect.y > 0.5f);
    }

    [Fact]
    public void Button_lights_up_under_the_pointer_and_counts_clicks_in_its_label()
    {
        using var host = Open();
        var e = host.Engine;
        var button = e.Find("Button")!;
        var face = button.GetComponent<UiImage>()!;
        var centre = button.GetComponent<UiImage>()!.ScreenRect.Centre;
        Assert.Equal(DemoButton.Idle, face.color);
        // The colour is read after a step, since the button needs a frame to notice where the
        // pointer is.
        host.Move(centre); host.Step();
        Assert.Equal(DemoButton.Hover, face.color);
        host.Click(centre);
        host.Click(centre);
        // No step comes between the last click and this read, so Click must have been handled in
        // full when it returns.
        Assert.Equal("Clicks: 2", e.Ui.FindText("Label")!.text);
        host.Move(10, 10); host.Step();
        Assert.Equal(DemoButton.Idle, face.color);
    }

    [Fact]
    public void Dragging_the_range_turns_the_camera_but_the_button_does_not()
    {
        using var host = Open();
        var cam = host.Engine.Find("Main Camera")!.Transform;
        var before = cam.Forward;
        var button = host.Engine.Find("Button")!.GetComponent<UiImage>()!.ScreenRect.Centre;
        // Press, move and release get a frame apiece, so the game sees a real drag. This one
        // starts on the button and leaves it, and the view must still not turn: where the press
        // began decides.
        host.Press(button); host.Step();
        host.Move(button + new Vector2(200, 0)); host.Step();
        host.Release(); host.Step();
        Assert.True(Vector3.Distance(before, cam.Forward) < 1e-5f);
        // The same 200 pixel drag to the right, now begun off the button.
        host.Press(640, 300); host.Step();
        host.Move(840, 300); host.Step();
        host.Release(); host.Step();
        Assert.True(cam.Forward.X > before.X + 0.1f, "a drag to the right turns the view right");
    }

    [Fact]
    public void Rays_through_the_crosshair_meet_the_ring_that_is_drawn_there()
    {
        using var host = Open();
        var e = host.Engine;
        var cam = e.Find("Main Camera")!.GetComponent<Camera>()!;
        float ringWidth = DemoScene.FaceRadius / 10f;
        // The offset 10.5 - ring, in ring widths, puts ring 10 at 0.5 and ring 1 at 9.5 from the
        // centre.
        foreach (int ring in new[] { 10, 9, 7, 4, 1 })
        {
            // A point in the middle of the ring, to the right of the centre, seen from the camera.
            var onFace = new Vector3((10.5f - ring) * ringWidth, DemoScene.TargetHeight, DemoScene.TargetDistance);
            var screen = cam.WorldToScreenPoint(onFace);
            Assert.True(screen.X > host.ScreenWidth / 2f, "a point right of the centre is drawn right of the centre");
            // The point goes from world to screen and back to a ray, so the two conversions must
            // undo each other for the ring to match.
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            Assert.True(e.Physics.Raycast(ray, out var hit, 500f), "ring " + ring);
            // The collider struck and the disc drawn at that spot must name the same ring;
            // otherwise a shot would score differently from what the player sees.
            Assert.Equal(ring.ToString(), hit.collider.Tag);
            Assert.Equal(ring, FrontRingAt(e, hit.point.X, hit.point.Y));
        }
        // The camera has not been turned yet, so the crosshair still rests on the bullseye; the
        // 400 pixel drag below carries it off the face.
        Assert.Equal("Aiming at ring 10", e.Ui.FindText("Aim Readout")!.text);
        host.Press(640, 200); host.Step();
        host.Move(1040, 200); host.Step();
        host.Release(); host.Step();
        Assert.Equal("Aiming off the target", e.Ui.FindText("Aim Readout")!.text);
    }

    [Fact]
    public void Sky_turns_with_game_time()
    {
        using var host = Open();
        host.StepSeconds(3);
        // Three seconds turn the sky by about 3, one unit a second; the margin leaves room for the
        // frame that Open already ran.
        float turn = RenderSettings.Of(host.Engine).skybox.GetFloat(Sky.Rotation);
        Assert.InRange(turn, 2.9f, 3.1f);
    }

    [Fact]
    public void Unknown_stage_opens_the_first_scene_and_says_so()
    {
        // The first host only supplies the scene number that default options lead to, for
        // comparison with the unknown stage.
        using var plain = new HeadlessHost();
        int first = SceneRegistry.Register(plain.Engine, new DesktopOptions());
        Assert.True(plain.Engine.Scenes.IsRegistered(first));
        using var host = new HeadlessHost();
        // A stage that does not exist must not throw: it falls back to the same first scene and
        // leaves a line in the log.
        Assert.Equal(first, SceneRegistry.Register(host.Engine, new DesktopOptions { Stage = 99999 }));
        Assert.True(host.Engine.Log.Contains("stage 99999 is not available"));
    }

    [Fact]
    public void Demo_sounds_are_audible_and_the_breeze_loops()
    {
        using var host = Open();
        var output = (RecordingAudioOutput)host.Engine.Audio.Output;
        // The breeze must be playing after the opening frame alone, before any input.
        Assert.Contains(output.Plays, p => p.ClipName == "breeze" && p.Loop);
        var centre = host.Engine.Find("Button")!.GetComponent<UiImage>()!.ScreenRect.Centre;
        host.Click(centre);
        Assert.Contains(output.Plays, p => p.ClipName == "click");
        float peak = 0;
        foreach (var s in DemoSounds.Click().Samples) peak = MathF.Max(peak, MathF.Abs(s));
        // The lower bound keeps the click loud enough to hear, the upper one keeps its samples
        // within full scale.
        Assert.InRange(peak, 0.3f, 1f);
    }
}
