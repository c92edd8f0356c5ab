/*
 * Checks that a headless run can be scripted and repeated. One test queues pointer actions by
 * frame and compares what a component saw through Input. The other builds a random pile of boxes
 * twice from one seed, lets physics run and compares the final poses as text.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class HostScriptTests
{
    private sealed class PointerLog : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            // The order of these checks fixes the order within a frame: press, touch phases, then
            // release, hence "9:Ended" before "9:up".
            if (Input.GetMouseButtonDown(0)) Seen.Add(Time.frameCount + ":down@" + Input.mousePosition);
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.phase is TouchPhase.Moved or TouchPhase.Ended) Seen.Add(Time.frameCount + ":" + t.phase);
            }
            if (Input.GetMouseButtonUp(0)) Seen.Add(Time.frameCount + ":up");
        }
    }

    [Fact]
    public void Scripted_press_move_hold_and_release_arrive_on_their_frames_as_the_first_touch()
    {
        PointerLog log = null!;
        using var host = TestScene.Open(e => log = new GameObject(e, "log").AddComponent<PointerLog>());
        // An action set at 2 runs once two frames are done, so the game sees it in frame 3. A
        // press at y 620 reads as 100, which means a flip against a height of 720. Frames spent
        // holding still log nothing.
        host.At(2, h => h.Press(100, 620))
            .At(4, h => h.Move(140, 600))
            .At(8, h => h.Release());
        host.Step(10);
        // Frames count from 1 at the first step; y is flipped to the game's bottom-up screen space.
        Assert.Equal(new[] { "3:down@<100, 100>", "5:Moved", "9:Ended", "9:up" }, log.Seen);
    }

    [Fact]
    public void Same_seed_and_script_give_the_same_run()
    {
        string Run()
        {
            // Each run opens its own host, so the seed is all the two have in common.
            using var host = new HeadlessHost(new EngineOptions { Seed = 99 });
            host.Engine.Scenes.Register(1, "t", e =>
            {
                var floor = new GameObject(e, "floor");
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
                for (int i = 0; i < 6; i++)
                {
                    var b = new GameObject(e, "b" + i);
                    // Four draws per box, always in the same order; another order would give
                    // another pile. Centres start at least 1 apart in height, more than the 0.87
                    // diagonal of a 0.5 cube, so no boxes overlap at first.
                    b.Transform.Position = new Vector3(e.Random.Range(-2f, 2f), 1 + i, e.Random.Range(-2f, 2f));
                    b.Transform.Rotation = MathEx.FromEuler(e.Random.Range(0, 90), e.Random.Range(0, 90), 0);
                    b.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
                    b.AddComponent<RigidBody>();
                }
            });
            host.Engine.Scenes.LoadNow(1);
            host.Step(240);
            var sb = new System.Text.StringBuilder();
            // The "R" format keeps the full float value, so even a tiny drift in position makes
            // the strings differ.
            foreach (var go in host.Engine.Scenes.Current.AllObjects)
                sb.Append(go.Transform.Position.ToString("R", null)).Append(go.Transform.Rotation.ToString()).Append(';');
            return sb.ToString();
        }
        Assert.Equal(Run(), Run());
    }
}
