/*
 * Runs the view switcher and the boss camera in a bare scene with no stage around them, and checks
 * that both respond to an object tagged "arrow". The builder makes the scene and hands back its
 * parts. The test then spawns a tagged object, steps frames and destroys it, reading active flags
 * and positions between steps.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

public class CameraSwitchTests
{
    private static (HeadlessHost Host, cameraManager Manager, cameraSecond Second, GameObject Main, GameObject Chase) Open()
    {
        var host = new HeadlessHost();
        cameraManager manager = null!;
        cameraSecond second = null!;
        GameObject main = null!, chase = null!;
        host.Engine.Scenes.Register(1, "t", e =>
        {
            main = new GameObject(e, "MainView");
            chase = new GameObject(e, "ArrowView");
            manager = new GameObject(e, "cameras").AddComponent<cameraManager>();
            // Order matters: the first entry is the view expected while no arrow flies, the second
            // the one expected while one does.
            manager.cameraObj = new[] { main, chase };
            var s = new GameObject(e, "Second");
            s.Transform.Position = new Vector3(0, 3, 0);
            second = s.AddComponent<cameraSecond>();
            second.isBoss = true;
            second.bossCameraPos = 6f;
            second.smooth = 1f;
        });
        // Loading runs the callback above, which fills the captured locals, so they can be
        // returned from here on.
        host.Engine.Scenes.LoadNow(1);
        return (host, manager, second, main, chase);
    }

    [Fact]
    public void Views_swap_while_an_arrow_is_in_the_air_and_the_boss_camera_eases_sideways_without_sinking()
    {
        var (host, _, second, main, chase) = Open();
        using (host)
        {
            host.Step(3);
            Assert.True(main.ActiveSelf);
            Assert.False(chase.ActiveSelf);
            Assert.Equal(new Vector3(0, 3, 0), second.Transform.Position);

            var arrow = new GameObject(host.Engine, "Arrow(Clone)") { Tag = "arrow" };
            host.Step();
            Assert.False(main.ActiveSelf);
            Assert.True(chase.ActiveSelf);
            // About a sixtieth of the way to x = 6 per frame at 60 frames a second, never below its start height.
            Assert.Equal(6f / 60f, second.Transform.Position.X, 3);
            Assert.Equal(3f, second.Transform.Position.Y);
            // With a sixtieth of the gap closed per frame, 60 frames give 6 × (1 − (59/60)^60) ≈
            // 3.8, inside the range.
            host.Step(59);
            Assert.InRange(second.Transform.Position.X, 3.5f, 4.2f);

            host.Engine.Destroy(arrow);
            host.Step();
            // Read one frame after the arrow is destroyed, so the ten frames that follow must add
            // nothing.
            var x = second.Transform.Position.X;
            host.Step(10);
            Assert.Equal(x, second.Transform.Position.X);
            Assert.True(main.ActiveSelf);
            Assert.False(chase.ActiveSelf);
        }
    }
}
