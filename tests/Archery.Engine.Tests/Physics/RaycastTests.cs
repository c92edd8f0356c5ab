/*
 * Fires rays into small scenes and checks which collider is struck, at what distance, and which
 * object the hit names. PhysicsRig.Open builds and loads the scene, and the rays are mostly cast
 * right after that without stepping the engine, so colliders have to be known to physics from the
 * moment of loading. The exception is the test of switching off and destroying, which steps
 * between some changes and the next ray. Distances are measured to the surface: a unit box centred
 * at 10 is met at 9.5.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class RaycastTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Nearest_collider_along_the_ray_is_hit_with_point_normal_and_distance()
    {
        using var host = PhysicsRig.Open(e =>
        {
            // The far box is created first, so returning the first match instead of the nearest
            // would fail here.
            PhysicsRig.Box(e, "far", new Vector3(0, 0, 20), Vector3.One);
            PhysicsRig.Box(e, "near", new Vector3(0, 0, 10), Vector3.One);
            PhysicsRig.Box(e, "aside", new Vector3(5, 0, 5), Vector3.One);
        });
        var physics = host.Engine.Physics;

        Assert.True(physics.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit)); // direction need not be unit length
        Assert.Equal("near", hit.gameObject.Name);
        // The distance is in world units, not in multiples of the direction's length, which would
        // give 9.5 / 3, about 3.17.
        Assert.Equal(9.5f, hit.distance, 3);
        AssertNear(new Vector3(0, 0, 9.5f), hit.point);
        AssertNear(-Vector3.UnitZ, hit.normal);
        Assert.IsType<BoxCollider>(hit.collider);

        var all = physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(new[] { "near", "far" }, all.Select(h => h.gameObject.Name));
        Assert.False(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
        // A zero direction has no way to go and counts as a miss rather than an error.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Theory]
    [InlineData(9.4f, false)]
    [InlineData(9.5f, true)] // a hit exactly at the limit counts
    [InlineData(15f, true)]
    public void Distance_limit_stops_the_ray(float maxDistance, bool hits)
    {
        using var host = PhysicsRig.Open(e => PhysicsRig.Box(e, "wall", new Vector3(0, 0, 10), Vector3.One));
        Assert.Equal(hits, host.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance));
    }

    [Fact]
    public void Struck_object_is_the_one_with_the_rigid_body_else_the_colliders_own()
    {
        using var host = PhysicsRig.Open(e =>
        {
            var arrow = new GameObject(e, "arrow");
            arrow.Transform.Position = new Vector3(0, 0, 10);
            arrow.AddComponent<RigidBody>().isKinematic = true;
            var shaft = new GameObject(e, "shaft", arrow.Transform);
            shaft.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 1f);

            // Without a RigidBody on the face or its parent, the hit names the collider's own
            // object and not the stand it hangs from.
            var stand = new GameObject(e, "stand");
            stand.Transform.Position = new Vector3(3, 0, 10);
            var face = new GameObject(e, "face", stand.Transform); // no rigid body anywhere: the face itself
            face.AddComponent<SphereCollider>().radius = 0.5f;
        });
        var physics = host.Engine.Physics;

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("arrow", hit.gameObject.Name);
        Assert.Equal("shaft", hit.collider.GameObject.Name);
        Assert.Same(hit.gameObject.GetComponent<RigidBody>(), hit.rigidbody);

        Assert.True(physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, out hit));
        Assert.Equal("face", hit.gameObject.Name);
        Assert.Null(hit.rigidbody);
    }

    [Fact]
    public void Triggers_are_skipped_unless_asked_for_and_a_ray_starting_inside_a_collider_passes_out_of_it()
    {
        using var host = PhysicsRig.Open(e =>
        {
            PhysicsRig.Box(e, "zone", new Vector3(0, 0, 5), Vector3.One).GetComponent<BoxCollider>()!.isTrigger = true;
            PhysicsRig.Box(e, "wall", new Vector3(0, 0, 10), Vector3.One);
        });
        var physics = host.Engine.Physics;

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.gameObject.Name);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, includeTriggers: true));
        Assert.Equal("zone", hit.gameObject.Name);
        // The ray starts at the middle of the zone; even with triggers included, the collider it
        // starts in is not reported, so the wall is next.
        Assert.True(physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out hit, 100f, includeTriggers: true));
        Assert.Equal("wall", hit.gameObject.Name);
        Assert.False(physics.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out _, 100f));
    }

    [Fact]
    public void Switched_off_and_destroyed_objects_leave_the_world_and_a_new_scene_starts_empty()
    {
        GameObject wall = null!;
        using var host = PhysicsRig.Open(e => wall = PhysicsRig.Box(e, "wall", new Vector3(0, 0, 10), Vector3.One));
        var physics = host.Engine.Physics;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        // SetActive has to show in the very next ray, without a step, while the checks of Enabled
        // and Destroy below step once before asking.
        wall.SetActive(false);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.SetActive(true);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        host.Step();
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.GetComponent<BoxCollider>()!.Enabled = true;
        host.Step();
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        host.Engine.Destroy(wall);
        host.Step();
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        PhysicsRig.Box(host.Engine, "again", new Vector3(0, 0, 10), Vector3.One);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        host.Engine.Scenes.Register(2, "empty", _ => { });
        // Loading another scene has to clear out the box added just above; beyond the ray missing,
        // BodyCount confirms that nothing is left behind.
        host.Engine.Scenes.LoadNow(2);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Equal(0, physics.BodyCount);
    }

    public enum Shape { Box, Sphere, CapsuleX, CapsuleZ, CylinderY, DiscZ }

    /// <summary>Distance from the centre to the surface along +X, +Y and +Z, with the object scaled and its collider off-centre.</summary>
    [Theory]
    [InlineData(Shape.Box, 1f, 2f, 3f)]        // size (2,2,2) × scale (1,2,3)
    [InlineData(Shape.Sphere, 1.5f, 1.5f, 1.5f)] // radius 0.5 × largest scale 3
    [InlineData(Shape.CapsuleX, 1f, 0.5f, 0.5f)] // radius 0.5, height 2 along X
    [InlineData(Shape.CapsuleZ, 0.5f, 0.5f, 1.5f)] // radius 0.5, height 3 along Z
    [InlineData(Shape.CylinderY, 0.6f, 1f, 0.6f)]  // radius 0.6, height 2 along Y
    [InlineData(Shape.DiscZ, 0.6f, 0.6f, 0.005f)]  // the 1 cm target face
    public void Colliders_take_their_size_axis_centre_and_world_scale(Shape shape, float alongX, float alongY, float alongZ)
    {
        var centre = new Vector3(1, 2, 3);
        using var host = PhysicsRig.Open(e =>
        {
            var parent = new GameObject(e, "parent");
            // Only the box and the sphere run under the uneven scale; the capsules and cylinders
            // are measured at scale one.
            parent.Transform.LocalScale = shape is Shape.Box or Shape.Sphere ? new Vector3(1, 2, 3) : Vector3.One;
            var go = new GameObject(e, "thing", parent.Transform);
            // Add shifts the collider by 0.25 along local Z, and the parent's Z scale of 3 turns
            // that into 0.75 for box and sphere. Placing the object back by the same amount puts
            // the collider's middle at centre, where the rays aim.
            go.Transform.Position = centre - new Vector3(0, 0, 0.25f) * (shape is Shape.Box or Shape.Sphere ? 3 : 1);
            switch (shape)
            {
                case Shape.Box: Add<BoxCollider>(go).size = new Vector3(2, 2, 2); break;
                case Shape.Sphere: Add<SphereCollider>(go).radius = 0.5f; break;
                case Shape.CapsuleX: var cx = Add<CapsuleCollider>(go); cx.radius = 0.5f; cx.height = 2f; cx.direction = 0; break;
                // A height of 3 gives 1.5 from centre to tip, so height includes the round ends
                // and the radius is not added to it.
                case Shape.CapsuleZ: var cz = Add<CapsuleCollider>(go); cz.radius = 0.5f; cz.height = 3f; cz.direction = 2; break;
                // No axis is set here: the expected half height of 1 along Y shows that a cylinder
                // stands upright by default.
                case Shape.CylinderY: var cy = Add<CylinderCollider>(go); cy.radius = 0.6f; cy.height = 2f; break;
                case Shape.DiscZ: var d = Add<CylinderCollider>(go); d.radius = 0.6f; d.height = 0.01f; d.axis = 2; break;
            }
        });
        var physics = host.Engine.Physics;
        Check(Vector3.UnitX, alongX);
        Check(Vector3.UnitY, alongY);
        Check(Vector3.UnitZ, alongZ);

        void Check(Vector3 axis, float expected)
        {
            // Starts 10 units out and shoots back at the centre, so the surface lies at 10 minus
            // the expected extent; for the box along Z, 10 - 3 = 7.
            Assert.True(physics.Raycast(centre + axis * 10, -axis, out var hit), $"no hit along {axis}");
            Assert.Equal(10 - expected, hit.distance, 2);
        }

        static T Add<T>(GameObject go) where T : Collider, new()
        {
            var c = go.AddComponent<T>();
            c.center = new Vector3(0, 0, 0.25f);
            return c;
        }
    }

    [Fact]
    public void Rotated_object_turns_its_collider()
    {
        using var host = PhysicsRig.Open(e =>
        {
            var go = PhysicsRig.Box(e, "plank", new Vector3(0, 0, 10), new Vector3(4, 0.2f, 0.2f));
            go.Transform.EulerAngles = new Vector3(0, 90, 0); // the long side now runs along Z
        });
        Assert.True(host.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // Turned, the plank of length 4 reaches from 8 to 12 on Z; unturned, its face would be at
        // 9.9. The ray at x = 1 checks the other side: it would strike the unturned plank but
        // passes the turned one, which reaches only 0.1 to either side.
        Assert.Equal(8f, hit.distance, 2);
        Assert.False(host.Engine.Physics.Raycast(new Vector3(1, 0, 0), Vector3.UnitZ, out _));
    }
}
