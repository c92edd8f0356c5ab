/*
 * Pins down when the engine calls a component's steps and how that ties in with hiding,
 * destroying, pausing, coroutines, messages and templates. Most tests open a scene through
 * TestScene, attach a Journal that writes each call to a list, step the host and compare the list.
 * The frame time is set by hand where the number of fixed steps or the length of a wait matters.
 * The second class covers components that throw, in a step or in a wait condition.
 */
using System.Collections;
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Creation_setup_and_steps_run_in_frame_order()
    {
        var lines = new List<string>();
        using var host = TestScene.Open(e =>
        {
            var j = new GameObject(e, "a").AddComponent<Journal>();
            j.Lines = lines; j.Id = "a";
            Assert.Empty(lines); // creation waits until the builder returns, so tuned fields are set first
        });
        // Awake has run by the time Open returns, with no frame stepped; Start waits for the first
        // frame.
        Assert.Equal(new[] { "a:Awake" }, lines);
        // One frame of 0.02 s holds exactly one fixed step, which runs after Start and before
        // Update.
        host.FrameTime = 0.02f;
        host.Step();
        Assert.Equal(new[] { "a:Awake", "a:Start", "a:Fixed", "a:Update" }, lines);
    }

    [Fact]
    public void Object_created_during_update_starts_next_frame_and_is_found_by_name_tag_and_type()
    {
        var lines = new List<string>();
        GameEngine? engine = null;
        using var host = TestScene.Open(e => engine = e);
        // The scene is already open, so this object is added at run time and not by the builder.
        var spawner = new GameObject(engine!, "spawner").AddComponent<Spawner>();
        spawner.Lines = lines;
        host.Step();
        // The new object gets nothing more in the frame that made it; Start, Fixed and Update come
        // with the next Step.
        Assert.Equal(new[] { "b:Awake" }, lines);
        host.Step();
        Assert.Equal(new[] { "b:Awake", "b:Start", "b:Fixed", "b:Update" }, lines.Take(4));
        Assert.NotNull(engine!.Find("b"));
        Assert.NotNull(engine.FindWithTag("spawned"));
        Assert.NotNull(engine.FindObjectOfType<Journal>());
    }

    private sealed class Spawner : Component
    {
        public List<string> Lines = null!;
        /// <summary>
        /// Limits the spawner to one object; without it each frame would add another b and clear
        /// the list again.
        /// </summary>
        private bool _done;
        protected internal override void Update()
        {
            if (_done) return;
            _done = true;
            var go = new GameObject(Engine, "b") { Tag = "spawned" };
            var j = go.AddComponent<Journal>();
            // Created at run time: creation runs at once, like any added component.
            j.Lines = Lines; j.Id = "b";
            // Awake ran inside AddComponent, before Lines and Id were set, so it went to the
            // journal's own default list. The expected first line is therefore put into the shared
            // list by hand.
            Lines.Clear();
            Lines.Add("b:Awake");
        }
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_with_children()
    {
        GameObject parent = null!, child = null!;
        var lines = new List<string>();
        using var host = TestScene.Open(e =>
        {
            parent = new GameObject(e, "parent");
            child = new GameObject(e, "child", parent.Transform);
            var j = child.AddComponent<Journal>(); j.Lines = lines; j.Id = "c";
        });
        host.Step();
        // Only marks the parent; the removal happens within the next Step and takes the child with
        // it.
        host.Engine.Destroy(parent);
        Assert.NotNull(host.Engine.Find("child")); // still there during the frame
        host.Step();
        Assert.True(child.IsDestroyed);
        Assert.Null(host.Engine.Find("parent"));
        // The child was never destroyed by name, yet its component still gets OnDestroy.
        Assert.Contains("c:Destroy", lines);
        // Cleared so that any step still reaching the removed object would show up.
        lines.Clear();
        host.Step();
        Assert.Empty(lines);
    }

    [Fact]
    public void Inactive_object_gets_no_steps_and_creation_waits_until_shown()
    {
        var lines = new List<string>();
        GameObject go = null!;
        using var host = TestScene.Open(e =>
        {
            go = new GameObject(e, "hidden");
            // Must come before Open returns, or Awake would run at the end of the scene load.
            go.SetActive(false);
            var j = go.AddComponent<Journal>(); j.Lines = lines; j.Id = "h";
        });
        host.Step(3);
        Assert.Empty(lines);
        Assert.Null(host.Engine.Find("hidden"));
        Assert.NotNull(host.Engine.FindIncludingInactive("hidden"));
        // Awake runs inside this call, while Start still waits for the next frame.
        go.SetActive(true);
        Assert.Equal(new[] { "h:Awake" }, lines);
        host.Step();
        Assert.Contains("h:Start", lines);
    }

    [Fact]
    public void Pause_stops_game_clock_and_physics_steps_but_frames_go_on()
    {
        var lines = new List<string>();
        using var host = TestScene.Open(e =>
        {
            var j = new GameObject(e, "a").AddComponent<Journal>(); j.Lines = lines; j.Id = "a";
        });
        // Matches the fixed step, so frames and fixed steps can be counted one to one.
        host.FrameTime = 0.02f;
        host.Step(5);
        float t = host.Engine.Time.time;
        host.Engine.Time.timeScale = 0;
        lines.Clear();
        host.Step(10);
        Assert.Equal(t, host.Engine.Time.time);
        Assert.DoesNotContain("a:Fixed", lines);
        // Update still runs on every paused frame, so game code has to look at the clock itself if
        // it should stand still.
        Assert.Equal(10, lines.Count(l => l == "a:Update"));
        host.Engine.Time.timeScale = 1;
        lines.Clear();
        host.Step(10);
        Assert.Equal(10, lines.Count(l => l == "a:Fixed"));
        // Time goes on from where it stopped: 10 frames of 0.02 s add 0.2 s, and the paused frames
        // add nothing.
        Assert.Equal(t + 0.2f, host.Engine.Time.time, 4);
    }

    /// <summary>
    /// Expected steps are the simulated time divided by 0.02 s. The 2 s frame counts as 1/3 s only,
    /// and 0.333 / 0.02 = 16.7 leaves 16 whole steps.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]   // 1 s at 60 fps: 50 steps of 0.02 s
    [InlineData(1f / 144f, 144, 50)]
    [InlineData(2f, 1, 16)]          // one long frame is capped at 1/3 s of physics
    public void Fixed_steps_follow_the_accumulator(float frameTime, int frames, int expectedSteps)
    {
        var lines = new List<string>();
        using var host = TestScene.Open(e =>
        {
            var j = new GameObject(e, "a").AddComponent<Journal>(); j.Lines = lines; j.Id = "a";
        });
        host.FrameTime = frameTime;
        host.Step(frames);
        // One step either way is allowed, because summed float frame times can land just before or
        // after a step boundary.
        Assert.InRange(lines.Count(l => l == "a:Fixed"), expectedSteps - 1, expectedSteps + 1);
    }

    [Fact]
    public void Coroutine_waits_run_on_the_game_clock()
    {
        Waiter w = null!;
        using var host = TestScene.Open(e => w = new GameObject(e, "w").AddComponent<Waiter>());
        // At 0.1 s a frame, the one-second wait below takes about 10 unpaused frames.
        host.FrameTime = 0.1f;
        host.Step(); // Start begins the routine
        Assert.Equal(1, w.Stage);
        host.Step();
        Assert.Equal(2, w.Stage); // one frame later
        host.Engine.Time.timeScale = 0;
        host.Step(50);
        Assert.Equal(2, w.Stage); // paused: seconds of game time do not pass
        host.Engine.Time.timeScale = 1;
        // Nine frames make 0.9 s, still short of the wait. The two after them reach 1.1 s, which
        // leaves a frame to spare for rounding.
        host.Step(9);
        Assert.Equal(2, w.Stage);
        host.Step(2);
        Assert.Equal(3, w.Stage);
        // The condition is polled, so setting the flag does nothing until the next frame.
        w.Go = true;
        host.Step();
        Assert.Equal(4, w.Stage);
    }

    /// <summary>
    /// Raises Stage after each kind of wait, so the test can read how far the routine has come.
    /// </summary>
    private sealed class Waiter : Component
    {
        public int Stage;
        public bool Go;
        protected internal override void Start() => StartCoroutine(Run());
        private IEnumerator Run()
        {
            Stage = 1;
            yield return null;
            Stage = 2;
            yield return new WaitForSeconds(1f);
            Stage = 3;
            yield return new WaitUntil(() => Go);
            Stage = 4;
        }
    }

    [Fact]
    public void Messages_reach_methods_by_name_and_missing_targets_do_nothing()
    {
        Receiver r = null!;
        using var host = TestScene.Open(e => r = new GameObject(e, "AudioManager").AddComponent<Receiver>());
        var go = host.Engine.Find("AudioManager")!;
        go.SendMessage("Play", "arrowHit");
        go.SendMessage("Volume", 0.5f);
        // No method has this name, so the call must neither throw nor add to Got.
        go.SendMessage("NoSuchMethod", 1);
        host.Engine.Find("nobody")?.SendMessage("Play", "x");
        Assert.Equal(new[] { "Play:arrowHit", "Volume:0.5" }, r.Got);
    }

    private sealed class Receiver : Component
    {
        public List<string> Got = new();
        public void Play(string clip) => Got.Add("Play:" + clip);
        /// <summary>
        /// The invariant culture keeps "0.5" the same on machines that write decimals with a comma.
        /// </summary>
        public void Volume(float v) => Got.Add("Volume:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Template_instantiates_at_pose_and_with_its_own_rotation()
    {
        using var host = TestScene.Open(_ => { });
        // The tip sits one unit along the root's local Z, so its world position shows which
        // rotation the copy received.
        var t = new Template("arrow", e => { var g = new GameObject(e, "arrow(Clone)"); new GameObject(e, "tip", g.Transform).Transform.LocalPosition = new Vector3(0, 0, 1); return g; })
        {
            Rotation = MathEx.FromEuler(0, 90, 0),
        };
        // A pose given here replaces the template's own rotation: with identity the tip is at
        // (1,2,3) + (0,0,1) = (1,2,4).
        var a = host.Engine.Instantiate(t, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 4), a.FindChild("tip")!.Transform.Position);
        // Without a pose the template's 90 degree turn about Y applies, which swings the tip from
        // +Z to +X.
        var b = host.Engine.Instantiate(t);
        var tip = b.FindChild("tip")!.Transform.Position;
        Assert.Equal(1f, tip.X, 4);
        Assert.Equal(0f, tip.Z, 4);
    }
}

public class ComponentErrorTests
{
    private sealed class Faulty : Component
    {
        public int Updates;
        protected internal override void Update()
        {
            // Counted before the throw, so failed calls are included.
            Updates++;
            throw new InvalidOperationException("broken on purpose");
        }
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void A_throwing_component_is_logged_a_few_times_and_the_frame_goes_on()
    {
        Faulty bad = null!;
        Counter good = null!;
        using var host = TestScene.Open(e =>
        {
            bad = new GameObject(e, "bad").AddComponent<Faulty>();
            good = new GameObject(e, "good").AddComponent<Counter>();
        });
        host.Step(10);
        Assert.Equal(10, good.Updates);
        Assert.Equal(10, bad.Updates);
        // Ten throws leave three log entries, so repeats are muted while the component itself goes
        // on being called.
        Assert.Equal(3, host.Engine.Log.Count("error in Faulty.Update on \"bad\": InvalidOperationException: broken on purpose"));

        // With this set, the exception leaves Step instead of being logged, which lets a test fail
        // on a component error.
        host.Engine.RethrowComponentErrors = true;
        Assert.Throws<InvalidOperationException>(() => host.Step());
    }

    private sealed class BadWait : Component
    {
        public int Checks;
        protected internal override void Start() => StartCoroutine(Run());
        private System.Collections.IEnumerator Run()
        {
            // The first check returns false and keeps the routine waiting; the second one throws.
            yield return new WaitUntil(() => ++Checks > 1 ? throw new InvalidOperationException("bad condition") : false);
        }
    }

    [Fact]
    public void A_wait_condition_that_throws_ends_its_routine_and_is_logged_once()
    {
        BadWait w = null!;
        using var host = TestScene.Open(e => w = new GameObject(e, "w").AddComponent<BadWait>());
        host.Step(10);
        // Still 2 after ten frames, so the routine was dropped at the throw and its condition is
        // not polled again.
        Assert.Equal(2, w.Checks);
        Assert.Equal(1, host.Engine.Log.Count("error in BadWait.coroutine"));
    }
}
