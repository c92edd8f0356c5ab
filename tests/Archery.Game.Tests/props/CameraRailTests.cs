using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>The camera rail ridden frame by frame at 60 frames a second.</summary>
public class CameraRailTests
{
    /// <summary>A rail at (0,0,0) with children at x = 4, 8 and 12 (each also turned further about y), and a camera on it.</summary>
    private static (HeadlessHost Host, Rail Rail, MoveCam Mover) Open(bool loop = false, float speed = 2f, bool withRail = true, Action<GameEngine, GameObject>? extra = null)
    {
        var host = new HeadlessHost();
        Rail rail = null!;
        MoveCam mover = null!;
        host.Engine.Scenes.Register(1, "t", e =>
        {
            var railGo = new GameObject(e, "Rail");
            rail = railGo.AddComponent<Rail>();
            for (int i = 1; i <= 3; i++)
            {
                var node = new GameObject(e, "Node" + i, railGo.Transform);
                node.Transform.Position = new Vector3(4 * i, 0, 0);
                node.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * i);
            }
            extra?.Invoke(e, railGo);
            var cam = new GameObject(e, "Cam");
            cam.Transform.Position = new Vector3(0, 50, 0);
            mover = cam.AddComponent<MoveCam>();
            mover.rail = withRail ? rail : null;
            mover.speed = speed;
            mover.isLoop = loop;
        });
        host.Engine.Scenes.LoadNow(1);
        return (host, rail, mover);
    }

    private static float X(MoveCam m) => m.Transform.Position.X;

    [Fact]
    public void The_ride_starts_at_the_rails_own_object_and_runs_along_its_children_then_stops_at_the_last()
    {
        var (host, rail, mover) = Open();
        using (host)
        {
            host.Step();
            Assert.Equal(4, rail.nodes.Count);
            Assert.Equal("Rail", rail.nodes[0].Name);
            Assert.InRange(X(mover), 0.01f, 0.05f); // the first frame's 1/30 m along segment 0
            Assert.Equal(0, mover.Transform.Position.Y, 3);

            host.StepSeconds(1f);
            Assert.InRange(X(mover), 2f, 2.1f); // halfway to the first child after a second at 2 m/s
            host.StepSeconds(2f);
            Assert.InRange(X(mover), 5.9f, 6.1f); // on the children's segment now

            host.StepSeconds(5f);
            Assert.True(mover.IsComplete);
            float end = X(mover);
            Assert.InRange(end, 11.9f, 12f); // the last blend placed it next to the last node
            var turn = mover.Transform.Rotation;
            host.StepSeconds(1f);
            Assert.Equal(end, X(mover)); // and it stays there
            Assert.Equal(turn, mover.Transform.Rotation);
        }
    }

    [Fact]
    public void A_4_metre_segment_at_2_metres_a_second_takes_2_seconds_and_the_next_starts_from_0()
    {
        var (host, _, mover) = Open();
        using (host)
        {
            // 2 s at 1/60 s a frame is 120 frames; the progress passes 1 on the 121st and drops the excess.
            host.Step(120);
            Assert.InRange(X(mover), 3.9f, 4f);
            host.Step();
            Assert.Equal(4f, X(mover), 4); // node 1 exactly: progress 0 on segment 1
            host.Step();
            Assert.Equal(4f + 2f / 60f, X(mover), 3);
        }
    }

    [Fact]
    public void A_looping_ride_goes_on_from_the_first_child_after_the_third()
    {
        var (host, _, mover) = Open(loop: true);
        using (host)
        {
            host.StepSeconds(5.9f);
            Assert.InRange(X(mover), 11.5f, 12f);
            float before = X(mover);
            bool jumped = false;
            for (int i = 0; i < 60 && !jumped; i++)
            {
                host.Step();
                jumped = X(mover) < before;
                before = X(mover);
            }
            Assert.True(jumped);
            Assert.Equal(4f, X(mover), 3); // on the first child, not the rail's own object
            host.StepSeconds(10f);
            Assert.False(mover.IsComplete);
            Assert.InRange(X(mover), 4f, 12f); // still riding the children
        }
    }

    [Fact]
    public void Without_a_rail_the_object_stays_put()
    {
        var (host, _, mover) = Open(withRail: false);
        using (host)
        {
            host.StepSeconds(2f);
            Assert.Equal(new Vector3(0, 50, 0), mover.Transform.Position);
        }
    }

    [Fact]
    public void A_negative_speed_runs_backwards_and_ends_at_the_first_node()
    {
        var (host, _, mover) = Open(speed: -2f);
        using (host)
        {
            // From the start of segment 0 the progress drops below 0 at once: back onto the end of a segment before the first, which is no segment.
            host.Step();
            Assert.True(mover.IsComplete);
            Assert.Equal(new Vector3(0, 50, 0), mover.Transform.Position);
        }
    }

    [Fact]
    public void Hidden_markers_are_no_nodes_and_grandchildren_follow_their_parent()
    {
        var (host, rail, _) = Open(extra: (e, railGo) =>
        {
            var hidden = new GameObject(e, "Hidden", railGo.Transform);
            hidden.SetActive(false);
            new GameObject(e, "UnderHidden", hidden.Transform);
            new GameObject(e, "Grandchild", railGo.Transform.GetChild(0));
        });
        using (host)
        {
            host.Step();
            Assert.Equal(new[] { "Rail", "Node1", "Grandchild", "Node2", "Node3" }, rail.nodes.Select(n => n.Name));
        }
    }

    [Fact]
    public void Two_markers_in_one_place_are_passed_at_once_instead_of_filling_the_pose_with_nonsense()
    {
        var (host, _, mover) = Open(extra: (e, railGo) => railGo.Transform.GetChild(1).Position = new Vector3(4, 0, 0));
        using (host)
        {
            host.StepSeconds(8f);
            var p = mover.Transform.Position;
            Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z));
            Assert.True(mover.IsComplete);
            Assert.InRange(p.X, 11.9f, 12f);
        }
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 1f)]
    [InlineData(1f, 4f)]
    [InlineData(3f, 4f)]
    public void Blends_between_two_nodes_keep_the_ratio_within_0_and_1(float ratio, float x)
    {
        var (host, rail, _) = Open();
        using (host)
        {
            host.Step();
            Assert.Equal(x, rail.LinarPosition(0, ratio).X, 4);
            var expected = Quaternion.Normalize(Quaternion.Lerp(Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f), Math.Clamp(ratio, 0f, 1f)));
            var q = rail.Orientation(0, ratio);
            Assert.True(MathF.Abs(Quaternion.Dot(expected, q)) > 0.99999f);
            Assert.Equal(1f, q.Length(), 4);
        }
    }
}
