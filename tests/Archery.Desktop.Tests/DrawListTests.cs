/*
 * Checks what is handed to the renderer, without drawing anything. A scene's meshes pass through
 * RenderQueue.Collect and then DrawList.Fill, which parts them into single items and still
 * scenery; StaticBatch.Merge joins scenery into chunks, and SceneRenderer.FirstSeen skips covered
 * views. Collect must run before Fill in a frame, since the list is filled from the queue.
 */
using System.Numerics;
using Archery.Desktop;
using Archery.Engine;

namespace Archery.Desktop.Tests;

public class DrawListTests
{
    /// <summary>
    /// The position is local to the parent, or a world position when the parent is null.
    /// </summary>
    private static MeshRenderer Mesh(GameEngine e, string name, Vector3 at, Transform? parent, Color colour)
    {
        var go = new GameObject(e, name, parent);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.color = colour;
        return r;
    }

    [Fact]
    public void Each_frame_lists_every_visible_mesh_once_opaque_first_at_its_current_world_pose_without_allocating()
    {
        using var host = new HeadlessHost();
        MeshRenderer child = null!, glass = null!;
        GameObject root = null!;
        host.Engine.Scenes.Register(1, "meshes", e =>
        {
            root = new GameObject(e, "Root");
            root.Transform.Position = new Vector3(1, 2, 3);
            glass = Mesh(e, "Glass", new Vector3(0, 1, 0), null, new Color(200, 200, 255, 120));
            child = Mesh(e, "Child", new Vector3(0, 0, 5), root.Transform, new Color(10, 20, 30));
            child.emissive = true;
            Mesh(e, "Hidden", Vector3.Zero, null, new Color(1, 2, 3)).visible = false;
        });
        host.Engine.Scenes.LoadNow(1);
        host.Step();

        var queue = new RenderQueue();
        var list = new DrawList();
        queue.Collect(host.Engine);
        list.Fill(queue);
        // Three meshes were made, but the hidden one is left out.
        Assert.Equal(2, list.Count);
        Assert.Equal(1, list.OpaqueCount);
        var first = list.Items[0];
        // The model matrix is the transpose of the engine's, so the translation sits in the fourth
        // column. The child's place is (1, 2, 3) + (0, 0, 5) = (1, 2, 8).
        Assert.Equal(new Vector3(1, 2, 8), new Vector3(first.Model.M14, first.Model.M24, first.Model.M34));
        Assert.True(first.Unlit);
        // The glass, with alpha 120, comes after the opaque items.
        Assert.Equal((byte)120, list.Items[1].Color.A);

        // The parent moves and turns: the next frame's list has the child where it is now.
        root.Transform.Position = new Vector3(-4, 0, 0);
        root.Transform.EulerAngles = new Vector3(0, 90, 0);
        host.Step();
        // The first Collect and Fill have already grown the buffers, so this second round must
        // reuse them. Nothing else may stand between the two readings, or its allocations would be
        // counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        queue.Collect(host.Engine);
        list.Fill(queue);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Matrix4x4.Transpose(child.localToWorldMatrix), list.Items[0].Model);
        var moved = list.Items[0].Model;
        // A quarter turn about Y carries the child's offset (0, 0, 5) to (5, 0, 0); with the
        // parent at (-4, 0, 0) it lands at (1, 0, 0), give or take rounding.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), new Vector3(moved.M14, moved.M24, moved.M34)) < 1e-4f, moved.ToString());
    }
}

/// <summary>
/// Covers both ends of batching: which meshes of a real stage count as still, and whether merging
/// them keeps geometry and colours intact.
/// </summary>
public class SceneryBatchTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_scenery_of_a_stage_goes_in_the_batch_and_what_moves_does_not(int stage)
    {
        using var host = new HeadlessHost();
        Archery.Game.Scenes.GameScenes.Register(host.Engine, Archery.Game.Content.StageTable.LoadDefault());
        host.Engine.Scenes.LoadNow(stage);
        host.Step(30);
        var queue = new RenderQueue();
        var list = new DrawList();
        queue.Collect(host.Engine);
        list.Fill(queue);
        // Most meshes are scenery; the bow and the cans stay on their own.
        Assert.True(list.StaticCount > list.Count, $"{list.StaticCount} still, {list.Count} on their own");
        // Looks for direct children of the bow; a mesh without a parent gives null and passes.
        foreach (var it in list.Statics)
            Assert.NotEqual("Bow", it.Renderer.GameObject.Transform.Parent?.GameObject.Name);
    }

    [Fact]
    public void Merged_scenery_keeps_each_meshes_world_place_colour_and_outward_winding_even_when_mirrored()
    {
        var box = MeshBuilder.Build(MeshKind.Box);
        var items = new DrawList.StaticItem[]
        {
            new() { Mesh = MeshKind.Box, World = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateTranslation(10, 0, 0), Color = new Raylib_cs.Color(1, 2, 3, 255) },
            new() { Mesh = MeshKind.Box, World = Matrix4x4.CreateScale(-1, 1, 1), Color = new Raylib_cs.Color(4, 5, 6, 255) },
        };
        var chunks = StaticBatch.Merge(items, _ => box);
        // Two boxes fit in one chunk, so the second one's vertices start at index box.VertexCount.
        var c = Assert.Single(chunks);
        Assert.Equal(2 * box.VertexCount, c.Positions.Count);
        // The matrix scales before it translates, so x becomes 10 + 2x; in the other order the
        // offset would be doubled too.
        Assert.Equal(new Vector3(10, 0, 0) + box.Positions[0] * new Vector3(2, 1, 1), c.Positions[0]);
        Assert.Equal(new Raylib_cs.Color(4, 5, 6, 255), c.Colours[box.VertexCount]);
        // Every triangle still faces the way its normals point.
        for (int t = 0; t < c.Indices.Count; t += 3)
        {
            Vector3 a = c.Positions[c.Indices[t]], b = c.Positions[c.Indices[t + 1]], d = c.Positions[c.Indices[t + 2]];
            // A scale of -1 on one axis reverses the winding of the second box, so the merge has
            // to swap its index order, or back-face culling would remove the outer sides.
            var face = Vector3.Cross(b - a, d - a);
            Assert.True(Vector3.Dot(face, c.Normals[c.Indices[t]]) > 0, "triangle " + t / 3 + " is inside out");
        }
    }

    [Fact]
    public void Scenery_too_big_for_one_chunk_is_split_at_whole_meshes()
    {
        var sphere = MeshBuilder.Build(MeshKind.Sphere);
        // The division gives how many whole spheres fit, and one more forces a second chunk: with
        // a limit of 100 and 30 vertices each, 3 fit and n is 4.
        int n = StaticBatch.ChunkVertices / sphere.VertexCount + 1;
        var items = Enumerable.Range(0, n).Select(i => new DrawList.StaticItem { Mesh = MeshKind.Sphere, World = Matrix4x4.CreateTranslation(i, 0, 0) }).ToArray();
        var chunks = StaticBatch.Merge(items, _ => sphere);
        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, c => Assert.True(c.Positions.Count <= StaticBatch.ChunkVertices));
        // The total shows that no sphere was dropped or doubled at the split.
        Assert.Equal(n * sphere.VertexCount, chunks.Sum(c => c.Positions.Count));
    }
}

/// <summary>
/// FirstSeen gives the index of the first camera worth drawing, in a list that these tests pass in
/// rising depth order.
/// </summary>
public class HiddenViewTests
{
    private static Camera Cam(GameEngine e, string name, float depth, ViewportRect rect, CameraClearFlags clear = CameraClearFlags.Skybox)
    {
        var c = new GameObject(e, name).AddComponent<Camera>();
        c.depth = depth;
        c.rect = rect;
        c.clearFlags = clear;
        return c;
    }

    [Fact]
    public void Views_under_a_later_full_screen_view_that_clears_are_not_drawn_but_corner_and_depth_only_views_hide_nothing()
    {
        using var host = new HeadlessHost();
        GameEngine e = null!;
        // The builder runs during LoadNow, so e is set before the cameras are made.
        host.Engine.Scenes.Register(1, "views", x => e = x);
        host.Engine.Scenes.LoadNow(1);
        var corner = new ViewportRect(0, 0, 0.25f, 0.25f);
        var aim = Cam(e, "aim", 0, ViewportRect.Full);
        Assert.Equal(0, SceneRenderer.FirstSeen(new[] { aim }));
        var ride = Cam(e, "ride", 2, ViewportRect.Full);
        var pip = Cam(e, "pip", 5, corner);
        // The ride view fills the screen and clears it, so aim at index 0 is wasted work; pip
        // comes later still but covers only a corner.
        Assert.Equal(1, SceneRenderer.FirstSeen(new[] { aim, ride, pip }));
        var overlay = Cam(e, "overlay", 6, ViewportRect.Full, CameraClearFlags.DepthOnly);
        // A depth-only view keeps the colours beneath it, so the answer stays at ride and does not
        // move to overlay.
        Assert.Equal(1, SceneRenderer.FirstSeen(new[] { aim, ride, pip, overlay }));
        // Without ride nothing covers aim entirely, so drawing starts from index 0 again.
        Assert.Equal(0, SceneRenderer.FirstSeen(new[] { aim, pip, overlay }));
    }
}
