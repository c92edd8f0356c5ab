/*
 * Checks what RenderQueue.Collect picks out of a scene: cameras sorted by depth, renderers split
 * into opaque and blended, and one light as the sun. A test changes the scene and calls Collect
 * again, since the queue shows the state as of its last call. Objects reach the queue through the
 * scene lists held by the render settings, and one test looks at those lists directly to see that
 * removed objects leave them. Others check that repeated collecting allocates nothing and that a
 * renderer's matrix follows its object.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class RenderQueueTests
{
    [Fact]
    public void Cameras_come_in_depth_order_and_only_enabled_ones_on_active_objects()
    {
        var names = new[] { "pip", "main", "off", "hidden", "chase" };
        using var host = TestScene.Open(e =>
        {
            void Add(string name, float depth) => new GameObject(e, name).AddComponent<Camera>().depth = depth;
            Add("pip", 5); Add("main", -1); Add("off", 0); Add("hidden", 1); Add("chase", 5);
            e.Find("off")!.GetComponent<Camera>()!.Enabled = false;
            e.Find("hidden")!.SetActive(false);
        });
        var q = new RenderQueue();
        q.Collect(host.Engine);
        // Equal depths keep the order of creation.
        Assert.Equal(new[] { "main", "pip", "chase" }, q.Cameras.Select(c => c.Name));
        // An inactive object has to be looked up with FindIncludingInactive.
        host.Engine.FindIncludingInactive("hidden")!.SetActive(true);
        // Depth is read afresh at each collect, so main moves from first place at -1 to last at 9,
        // while pip and chase keep their order at 5.
        host.Engine.Find("main")!.GetComponent<Camera>()!.depth = 9;
        q.Collect(host.Engine);
        Assert.Equal(new[] { "hidden", "pip", "chase", "main" }, q.Cameras.Select(c => c.Name));
    }

    [Fact]
    public void Renderers_are_split_into_opaque_and_blended_and_hidden_ones_are_left_out()
    {
        using var host = TestScene.Open(e =>
        {
            new GameObject(e, "ground").AddComponent<MeshRenderer>().mesh = MeshKind.Plane;
            var glass = new GameObject(e, "glass").AddComponent<MeshRenderer>();
            // An alpha below 255 is what puts this renderer in the blended list.
            glass.color = new Color(255, 255, 255, 100);
            new GameObject(e, "invisible").AddComponent<MeshRenderer>().visible = false;
            new GameObject(e, "disabled").AddComponent<MeshRenderer>().Enabled = false;
            var parent = new GameObject(e, "parent");
            new GameObject(e, "child", parent.Transform).AddComponent<MeshRenderer>();
            // The child is active and enabled itself, but it must be left out because its parent
            // is switched off.
            parent.SetActive(false);
        });
        var q = new RenderQueue();
        q.Collect(host.Engine);
        Assert.Equal(new[] { "ground" }, q.Opaque.Select(r => r.Name));
        Assert.Equal(new[] { "glass" }, q.Transparent.Select(r => r.Name));
    }

    [Fact]
    public void Sun_is_the_settings_light_else_the_first_enabled_light()
    {
        Light a = null!, b = null!;
        using var host = TestScene.Open(e =>
        {
            a = new GameObject(e, "a").AddComponent<Light>();
            b = new GameObject(e, "b").AddComponent<Light>();
        });
        var q = new RenderQueue();
        q.Collect(host.Engine);
        Assert.Same(a, q.Sun);
        // The chosen light wins although a was created first. Once b is disabled, the choice falls
        // back to a, even though the settings still name b.
        RenderSettings.Of(host.Engine).sun = b;
        q.Collect(host.Engine);
        Assert.Same(b, q.Sun);
        b.Enabled = false;
        q.Collect(host.Engine);
        Assert.Same(a, q.Sun);
    }

    [Fact]
    public void Objects_made_or_removed_during_play_join_and_leave_the_queue_and_a_new_scene_starts_empty()
    {
        using var host = TestScene.Open(e =>
        {
            new GameObject(e, "ground").AddComponent<MeshRenderer>();
            new GameObject(e, "sunA").AddComponent<Light>();
            new GameObject(e, "main").AddComponent<Camera>();
        });
        var e = host.Engine;
        host.Engine.Scenes.Register(2, "next", ne => new GameObject(ne, "far").AddComponent<MeshRenderer>());
        host.Step();
        var arrow = new GameObject(e, "arrow");
        arrow.AddComponent<MeshRenderer>();
        // The camera hangs under the arrow, so destroying the arrow further down must take it out
        // of the queue as well.
        new GameObject(e, "chase", arrow.Transform).AddComponent<Camera>(); // same depth as main, made later
        var q = new RenderQueue();
        q.Collect(e);
        Assert.Equal(new[] { "ground", "arrow" }, q.Opaque.Select(r => r.Name));
        Assert.Equal(new[] { "main", "chase" }, q.Cameras.Select(c => c.Name));
        Assert.Equal("sunA", q.Sun!.Name);

        e.Destroy(e.Find("ground"));
        e.Destroy(e.Find("sunA"));
        e.Destroy(arrow);
        new GameObject(e, "sunB").AddComponent<Light>();
        // The step lets the removals take effect before the queue is read again.
        host.Step();
        q.Collect(e);
        Assert.Empty(q.Opaque);
        Assert.Equal(new[] { "main" }, q.Cameras.Select(c => c.Name));
        Assert.Equal("sunB", q.Sun!.Name);

        // The load is requested here and carried out in the following step. The new scene holds
        // one renderer, so a camera or sun left in the queue would belong to the old scene.
        e.Scenes.LoadScene(2);
        host.Step();
        q.Collect(e);
        Assert.Equal(new[] { "far" }, q.Opaque.Select(r => r.Name));
        Assert.Empty(q.Cameras);
        Assert.Null(q.Sun);
    }

    [Fact]
    public void Removed_objects_do_not_pile_up_in_the_scene_lists()
    {
        using var host = TestScene.Open(e => new GameObject(e, "ground").AddComponent<MeshRenderer>());
        var e = host.Engine;
        // The same list objects are watched through the whole loop and after it.
        var lists = RenderSettings.Of(e).Renderables;
        // Children of this inactive object never become active. Every fourth arrow goes under it,
        // which makes 10 of the 40.
        var stand = new GameObject(e, "stand");
        stand.SetActive(false);
        for (int i = 0; i < 40; i++)
        {
            // Arrows shot and cleared while nothing draws (a headless run), and props that never showed.
            var go = new GameObject(e, "arrow" + i, i % 4 == 0 ? stand.Transform : null);
            go.AddComponent<MeshRenderer>();
            go.AddComponent<Light>();
            go.AddComponent<Camera>();
            // The step before Destroy lets a shown arrow become live first, and the one after it
            // lets the removal finish.
            host.Step();
            e.Destroy(go);
            host.Step();
        }
        // Shown arrows leave as they go; props that never showed get no removal call and leave at the next collect.
        static bool Shown(Component c) => c.Name.StartsWith("arrow") && int.Parse(c.Name[5..]) % 4 != 0;
        Assert.DoesNotContain(lists.Renderers, Shown);
        Assert.DoesNotContain(lists.Lights, Shown);
        Assert.DoesNotContain(lists.Cameras, Shown);
        // One collect clears out the destroyed entries that were never shown, so only the ground
        // may remain.
        new RenderQueue().Collect(e);
        Assert.Equal(new[] { "ground" }, lists.Renderers.Select(r => r.Name));
        Assert.Empty(lists.Lights);
        Assert.Empty(lists.Cameras);
    }

    [Fact]
    public void Collecting_again_allocates_nothing()
    {
        using var host = TestScene.Open(e =>
        {
            for (int i = 0; i < 50; i++)
            {
                var go = new GameObject(e, "m" + i);
                go.AddComponent<MeshRenderer>().color = i % 5 == 0 ? new Color(1, 1, 1, 128) : Color.White;
                // The cameras get depths 10, 0, -10, -20 and -30 in order of creation, the reverse
                // of the drawing order, so sorting has real work to do.
                if (i % 10 == 0) go.AddComponent<Camera>().depth = 10 - i;
            }
            new GameObject(e, "sun").AddComponent<Light>();
        });
        var q = new RenderQueue();
        // The first collect may grow the queue's lists, so it runs before the measurement starts.
        q.Collect(host.Engine);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) q.Collect(host.Engine);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Mesh_matrix_follows_the_object_pose_and_scale()
    {
        MeshRenderer r = null!;
        using var host = TestScene.Open(e =>
        {
            var parent = new GameObject(e, "stand");
            parent.Transform.Position = new Vector3(0, 0, 20);
            var go = new GameObject(e, "ring", parent.Transform);
            go.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            go.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            go.Transform.LocalScale = new Vector3(1.2f, 0.05f, 1.2f);
            r = go.AddComponent<MeshRenderer>();
            r.mesh = MeshKind.Cylinder;
        });
        // The top of the unit cylinder (local +Y) ends up facing the shooter's direction, +Z.
        var top = Vector3.Transform(new Vector3(0, 0.5f, 0), r.localToWorldMatrix);
        var rim = Vector3.Transform(new Vector3(0.5f, 0, 0), r.localToWorldMatrix);
        // The half height 0.5 shrinks to 0.025 by the Y scale, turns from +Y to +Z and is added to
        // the stand's 20. The rim's 0.5 grows to 0.6 by the X scale, and a turn about X leaves it
        // in place.
        Assert.True(Vector3.Distance(new Vector3(0, 1.5f, 20.025f), top) < 1e-4f, top.ToString());
        Assert.True(Vector3.Distance(new Vector3(0.6f, 1.5f, 20f), rim) < 1e-4f, rim.ToString());
    }
}
