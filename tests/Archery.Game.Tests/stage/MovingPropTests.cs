/*
 * Checks props that move by themselves: a shuttling target, a spinning face and the turning sky.
 * The builder opens a small scene with a camera carrying the shooter component, whose throwBool
 * flag tells the shuttle whether the bow is ready, and then adds the props under test. Large fixed
 * frame times make the expected positions and angles easy to work out by hand.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

public class MovingPropTests
{
    private static HeadlessHost Open(float frameTime, Action<GameEngine> build)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        host.Engine.Scenes.Register(1, "t", e =>
        {
            var cam = new GameObject(e, "Main Camera");
            cam.AddComponent<Camera>();
            cam.AddComponent<raycastShoot>();
            build(e);
        });
        host.Engine.Scenes.LoadNow(1);
        return host;
    }

    private static raycastShoot Shooter(HeadlessHost h) => h.Engine.Find("Main Camera")!.GetComponent<raycastShoot>()!;

    [Fact]
    public void Shuttle_moves_only_while_the_bow_is_ready_and_turns_back_at_its_ends()
    {
        GameObject mover = null!;
        using var host = Open(0.5f, e =>
        {
            var a = new GameObject(e, "A");
            var b = new GameObject(e, "B"); b.Transform.Position = new Vector3(3, 0, 0);
            mover = new GameObject(e, "Target");
            var m = mover.AddComponent<moveArchery>();
            m.platFormTran = a; m.targetTran = b; m.moveSpeed = 2f;
        });
        host.Step(); // set-up, then the first half second of travel
        // Speed 2 for one half-second frame gives 1 unit.
        Assert.Equal(1f, mover.Transform.Position.X, 4);
        Shooter(host).throwBool = false; // an arrow in flight
        host.Step(3);
        Assert.Equal(1f, mover.Transform.Position.X, 4);
        Shooter(host).throwBool = true;
        // Two frames of 1 unit carry it from 1 to B at 3; the frame after heads back to 2.
        host.Step(2);
        Assert.Equal(3f, mover.Transform.Position.X, 4); // landed on B and turned
        host.Step();
        Assert.Equal(2f, mover.Transform.Position.X, 4);
    }

    [Fact]
    public void Spinner_turns_twenty_degrees_a_second_while_ready_and_the_sky_follows_the_game_clock()
    {
        GameObject face = null!;
        using var host = Open(0.1f, e =>
        {
            face = new GameObject(e, "Face");
            face.AddComponent<circleMove>();
            new GameObject(e, "Sky").AddComponent<skyRot>();
        });
        // Ten frames of 0.1 s at 20° a second make 20°.
        host.Step(10);
        Assert.Equal(20f, face.Transform.EulerAngles.Z, 1);
        // Frames still run at time scale 0, but the clock stands still, so 50 of them must add no
        // turn.
        host.Engine.Time.timeScale = 0f;
        host.Step(50);
        Assert.Equal(20f, face.Transform.EulerAngles.Z, 1);
        host.Engine.Time.timeScale = 1f;
        // Steps the clock on to about 90 s; from 1 s, for instance, that is 89 s more. The sky's
        // rotation must then equal the clock reading, degree for second.
        host.StepSeconds(89f - host.Engine.Time.time + 1f);
        Assert.Equal(host.Engine.Time.time, RenderSettings.Of(host.Engine).skybox.GetFloat(Sky.Rotation), 3);
        Assert.InRange(host.Engine.Time.time, 89.9f, 90.2f);
    }
}
