using System.Numerics;
using Archery.Desktop;
using Archery.Engine;

namespace Archery.Desktop.Tests;

public class DrawListTests
{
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
        Assert.Equal(2, list.Count);
        Assert.Equal(1, list.OpaqueCount);
        var first = list.Items[0];
        Assert.Equal(new Vector3(1, 2, 8), new Vector3(first.Model.M14, first.Model.M24, first.Model.M34));
        Assert.True(first.Unlit);
        Assert.Equal((byte)120, list.Items[1].Color.A);

        // The parent moves and turns: the next frame's list has the child where it is now.
        root.Transform.Position = new Vector3(-4, 0, 0);
        root.Transform.EulerAngles = new Vector3(0, 90, 0);
        host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        queue.Collect(host.Engine);
        list.Fill(queue);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Matrix4x4.Transpose(child.localToWorldMatrix), list.Items[0].Model);
        var moved = list.Items[0].Model;
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), new Vector3(moved.M14, moved.M24, moved.M34)) < 1e-4f, moved.ToString());
    }
}
