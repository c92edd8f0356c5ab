/*
 * Checks how a rigid body answers pushes, drag, transform changes and collider changes by stepping
 * a headless scene and comparing speed, pose or ray hits with values worked out by hand. A scene
 * is built in the callback given to PhysicsRig.Open, which hands objects out through captured
 * locals, and host.Step then advances time in steps of 0.02 s. A test owns its host and disposes
 * it when it ends. The last test instead runs one busy scene twice and compares the final poses
 * bit for bit.
 */
using System.Numerics;
using System.Text;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class RigidBodyTests
{
    /// <summary>
    /// Gravity and angular drag are off, so a push is the only thing that changes the speed. Linear
    /// drag stays at its default, and the exact speeds expected by the callers need that to be
    /// zero. The caller must dispose the returned host.
    /// </summary>
    private static (HeadlessHost Host, RigidBody Body) FloatingBody(float mass = 2f)
    {
        // Filled in by the callback, which has to run before Open returns, or the tuple would
        // carry null.
        RigidBody body = null!;
        var host = PhysicsRig.Open(e =>
        {
            var go = new GameObject(e, "ball");
            go.AddComponent<SphereCollider>().radius = 0.5f;
            body = go.AddComponent<RigidBody>();
            body.mass = mass;
            body.useGravity = false;
            body.angularDrag = 0f;
        });
        return (host, body);
    }

    /// <summary>
    /// Force and Acceleration wait for the next step, while Impulse and VelocityChange show in
    /// velocity at once. For Force, 120 / 2 * 0.02 gives 1.2.
    /// </summary>
    [Theory]
    // mode, push, velocity at once, velocity after the next step, after one more
    [InlineData(ForceMode.Force, 120f, 0f, 1.2f, 1.2f)]          // 120 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 50f, 0f, 1.0f, 1.0f)]    // 50 m/s² for one step, whatever the mass
    [InlineData(ForceMode.Impulse, 6f, 3f, 3f, 3f)]              // 6 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 4f, 4f, 4f, 4f)]
    public void Push_changes_velocity_when_and_by_how_much_its_mode_says(ForceMode mode, float push, float atOnce, float afterStep, float afterTwo)
    {
        var (host, body) = FloatingBody();
        using var _ = host;
        host.Step(); // the body is in the world
        body.AddForce(new Vector3(push, 0, 0), mode);
        Assert.Equal(atOnce, body.velocity.X, 4);
        host.Step();
        Assert.Equal(afterStep, body.velocity.X, 4);
        // A second step without a new push shows that the force was used up. Had it been kept, the
        // Force case would read 2.4 here.
        host.Step();
        Assert.Equal(afterTwo, body.velocity.X, 4);
        Assert.Equal(0f, body.velocity.Y, 5);
    }

    /// <summary>
    /// The push is made inside the scene callback, before the first step, so it has to be held
    /// until the simulation has a body to apply it to. With mass 2 the results match the table
    /// above: 1.2 for the force and 6 / 2 = 3 for the impulse.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1.2f)]
    [InlineData(ForceMode.Impulse, 3f)]
    public void Push_given_before_the_body_is_built_still_acts(ForceMode mode, float expected)
    {
        RigidBody body = null!;
        using var host = PhysicsRig.Open(e =>
        {
            var go = new GameObject(e, "ball");
            go.AddComponent<SphereCollider>();
            body = go.AddComponent<RigidBody>();
            body.mass = 2f;
            body.useGravity = false;
            body.AddForce(new Vector3(mode == ForceMode.Force ? 120f : 6f, 0, 0), mode);
        });
        host.Step();
        Assert.Equal(expected, body.velocity.X, 4);
    }

    [Fact]
    public void Force_added_every_step_from_FixedUpdate_keeps_accelerating()
    {
        var (host, body) = FloatingBody();
        using var _ = host;
        // The thruster adds 10 / 2 * 0.02 = 0.1 to the speed in each step, so 50 steps give 5. One
        // missed step would leave 4.9 and fail.
        body.GameObject.AddComponent<Thruster>().force = new Vector3(0, 0, 10);
        host.Step(50); // 10 N on 2 kg for 1 s
        Assert.Equal(5f, body.velocity.Z, 3);
    }

    [Fact]
    public void Drag_slows_by_one_over_one_plus_drag_dt_each_step()
    {
        var (host, body) = FloatingBody();
        using var _ = host;
        body.drag = 1f;
        body.velocity = new Vector3(10, 0, 0);
        host.Step(50);
        // Each step divides the speed by 1 + 1 * 0.02, which leaves about 3.715 after 50 steps.
        // Smooth exponential decay would give about 3.679, so three decimals are enough to tell
        // the two apart.
        Assert.Equal(10f / MathF.Pow(1.02f, 50), body.velocity.X, 3);
    }

    [Fact]
    public void Kinematic_body_ignores_pushes_and_gravity_and_follows_its_transform_until_made_dynamic()
    {
        RigidBody body = null!;
        using var host = PhysicsRig.Open(e =>
        {
            var go = new GameObject(e, "crate");
            go.Transform.Position = new Vector3(0, 5, 0);
            go.AddComponent<BoxCollider>();
            body = go.AddComponent<RigidBody>();
            body.isKinematic = true;
        });
        host.Step(10);
        // If this impulse were stored instead of dropped, the crate would leave its place during
        // the next ten steps.
        body.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        host.Step(10);
        Assert.Equal(new Vector3(0, 5, 0), body.Transform.Position);

        body.Transform.Position = new Vector3(1, 6, 0);
        host.Step();
        Assert.Equal(new Vector3(1, 6, 0), body.Transform.Position);
        Assert.Equal(50f, body.velocity.X, 2); // moved 1 unit in one 0.02 s step

        // Zeroing the velocity after the switch keeps the 50 units a second measured above from
        // carrying into the fall. The last assertion relies on this, since X must stay at 1.
        body.isKinematic = false;
        body.velocity = Vector3.Zero;
        host.Step(25); // falls for half a second
        // Free fall for 0.5 s covers 0.5 * 9.81 * 0.25 = 1.226, so Y should be near 4.774. Adding
        // up the fall in 25 separate steps can differ from that by about 0.05, which the 0.1
        // margin covers.
        Assert.InRange(body.Transform.Position.Y, 6 - 0.5f * 9.81f * 0.25f - 0.1f, 6 - 0.5f * 9.81f * 0.25f + 0.1f);
        Assert.Equal(1f, body.Transform.Position.X, 3);
    }

    [Fact]
    public void Setting_the_transform_of_a_dynamic_body_puts_it_there()
    {
        var (host, body) = FloatingBody();
        using var _ = host;
        body.velocity = new Vector3(1, 0, 0);
        host.Step(5);
        // By now the ball has drifted to X = 0.1. The new position must replace that, so one more
        // step at speed 1 ends at 0.02 and not at 0.12.
        body.Transform.Position = new Vector3(0, 10, 0);
        host.Step();
        Assert.Equal(10f, body.Transform.Position.Y, 4);
        Assert.Equal(0.02f, body.Transform.Position.X, 4); // it kept its speed
    }

    [Fact]
    public void Colliders_of_children_make_one_body_that_stands_on_them()
    {
        GameObject stool = null!;
        using var host = PhysicsRig.Open(e =>
        {
            PhysicsRig.Box(e, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            stool = new GameObject(e, "stool");
            stool.Transform.Position = new Vector3(0, 2, 0);
            // The body is added before its child colliders exist, and they must still all count as
            // its shape once stepping starts.
            stool.AddComponent<RigidBody>();
            PhysicsRig.Box(e, "seat", new Vector3(0, 2, 0), new Vector3(1, 0.1f, 1), stool.Transform);
            // Two boards as legs reach 0.6 below the seat's centre.
            PhysicsRig.Box(e, "leg1", new Vector3(-0.4f, 1.7f, 0), new Vector3(0.1f, 0.6f, 1f), stool.Transform);
            PhysicsRig.Box(e, "leg2", new Vector3(0.4f, 1.7f, 0), new Vector3(0.1f, 0.6f, 1f), stool.Transform);
        });
        // Three seconds is ample, as the 1.4 drop to the floor takes about 0.53 s. The floor's top
        // is at Y = 0 and the legs end 0.6 below the stool's origin, so it rests near 0.6.
        host.Step(150);
        Assert.InRange(stool.Transform.Position.Y, 0.58f, 0.61f);
        // The ray comes down above leg2 but meets the seat first. The hit names the object that
        // owns the body as gameObject, and the child's own shape as collider.
        Assert.True(host.Engine.Physics.Raycast(new Vector3(0.4f, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(stool, hit.gameObject);
        Assert.Equal("seat", hit.collider.GameObject.Name);
    }

    [Fact]
    public void Adding_a_collider_to_a_falling_body_keeps_it_falling()
    {
        RigidBody body = null!;
        using var host = PhysicsRig.Open(e =>
        {
            var go = new GameObject(e, "crate");
            go.Transform.Position = new Vector3(0, 50, 0);
            go.AddComponent<BoxCollider>();
            body = go.AddComponent<RigidBody>();
            body.angularDrag = 0f;
        });
        host.Step(25);
        // Read just before the lid is added. A body that lost its motion when its shape changed
        // would show only one step of gravity, about -0.2, instead of this speed plus that step.
        float speed = body.velocity.Y;
        var lid = new GameObject(host.Engine, "lid", body.Transform);
        lid.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        lid.AddComponent<BoxCollider>().size = new Vector3(1, 0.1f, 1);
        host.Step();
        Assert.Equal(speed - 9.81f * PhysicsRig.Step, body.velocity.Y, 2);
        // Coming from above, the ray can only report the lid first if the new collider has joined
        // the body in the world.
        Assert.True(host.Engine.Physics.Raycast(new Vector3(0, 100, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("lid", hit.collider.GameObject.Name);
        Assert.Same(body.GameObject, hit.gameObject);
    }

    [Fact]
    public void Collapsed_or_broken_sizes_leave_a_working_world()
    {
        // Zero scale, NaN radius and centre, negative mass and a capsule without height are put in
        // one scene. The sound wall must still be found by a ray after 20 steps, so one bad shape
        // may not spoil queries for the others.
        using var host = PhysicsRig.Open(e =>
        {
            var flat = new GameObject(e, "flat");
            flat.Transform.LocalScale = Vector3.Zero;
            flat.AddComponent<BoxCollider>();
            flat.AddComponent<RigidBody>();
            var nan = new GameObject(e, "nan");
            var s = nan.AddComponent<SphereCollider>();
            s.radius = float.NaN;
            s.center = new Vector3(float.NaN, 0, 0);
            nan.AddComponent<RigidBody>().mass = -3f;
            var capsule = new GameObject(e, "capsule").AddComponent<CapsuleCollider>();
            capsule.height = 0f;
            capsule.radius = -1f;
            PhysicsRig.Box(e, "wall", new Vector3(0, 0, 10), Vector3.One);
        });
        host.Step(20);
        Assert.True(host.Engine.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.gameObject.Name);
    }

    [Fact]
    public void Same_scene_run_twice_ends_in_the_same_poses()
    {
        // The poses are compared as text made from raw float bits, so even a difference in the
        // last bit fails.
        Assert.Equal(RunCanShot(), RunCanShot());
    }

    /// <summary>Six crates in a pyramid, hit by a fast kinematic bar and a ball pushed for one step.</summary>
    private static string RunCanShot()
    {
        var crates = new List<GameObject>();
        using var host = PhysicsRig.Open(e =>
        {
            PhysicsRig.Box(e, "table", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            int n = 0;
            for (int row = 0; row < 3; row++)
                for (int i = 0; i < 3 - row; i++)
                {
                    // Rows hold 3, 2 and 1 crates, each row centred on X = 0. The bottom row sits
                    // at -0.52, 0 and 0.52, which leaves gaps of 0.02 between crates 0.5 wide, and
                    // the row centres are at heights 0.25, 0.75 and 1.25.
                    var c = PhysicsRig.Box(e, "crate" + n++, new Vector3((i - (2 - row) * 0.5f) * 0.52f, 0.25f + row * 0.5f, 3), new Vector3(0.5f, 0.5f, 0.5f));
                    c.AddComponent<RigidBody>().mass = 0.35f;
                    crates.Add(c);
                }
            var ball = new GameObject(e, "ball");
            ball.Transform.Position = new Vector3(0.2f, 0.3f, 0);
            ball.AddComponent<SphereCollider>().radius = 0.3f;
            ball.AddComponent<RigidBody>().AddForce(new Vector3(0, 0, 400));
            // The ball joins the list so that its pose is compared too. The name test further down
            // keeps it out of the count of moved crates.
            crates.Add(ball);
            var bar = new GameObject(e, "bar");
            bar.Transform.Position = new Vector3(0f, 1.2f, -20);
            bar.AddComponent<RigidBody>().isKinematic = true;
            bar.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 1f);
            // At this speed the bar covers 2 units per step, twice its own length, so it can pass
            // the top crate between two steps.
            bar.AddComponent<TransformMover>().velocity = new Vector3(0, 0, 100);
        });
        host.Step(200);
        // The crates start at Z = 3. Without this check, two runs in which nothing happened would
        // also count as equal.
        var moved = crates.Count(c => c.Name.StartsWith("crate") && c.Transform.Position.Z > 3.2f);
        Assert.True(moved > 0, "nothing was knocked over");
        var sb = new StringBuilder();
        foreach (var c in crates)
        {
            var p = c.Transform.Position;
            var q = c.Transform.Rotation;
            sb.Append($"{c.Name}:{BitConverter.SingleToInt32Bits(p.X)},{BitConverter.SingleToInt32Bits(p.Y)},{BitConverter.SingleToInt32Bits(p.Z)},")
              .Append($"{BitConverter.SingleToInt32Bits(q.X)},{BitConverter.SingleToInt32Bits(q.Y)},{BitConverter.SingleToInt32Bits(q.Z)},{BitConverter.SingleToInt32Bits(q.W)};");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Needs a RigidBody on the same object. It pushes anew in each fixed step because a force
    /// lasts for one step only.
    /// </summary>
    private sealed class Thruster : Component
    {
        public Vector3 force;
        protected internal override void FixedUpdate() => GetComponent<RigidBody>()!.AddForce(force);
    }
}
