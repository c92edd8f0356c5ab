/*
 * Runs small physics scenes in a headless engine and checks which first touches are reported, to
 * whom and with what contact data. A test builds its scene inside PhysicsRig.Open, which loads it
 * before returning, so the captured object variables are filled by the time they are used. Arrow
 * builds the usual moving object: its TransformMover shifts it in every physics step while its
 * ContactLog records what it hears. The test then steps the host by 0.02 s at a time and reads the
 * logs, which are cumulative, so later counts include earlier touches.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class ContactTests
{
    /// <summary>
    /// KinematicBody carries a RigidBody with isKinematic set, while LoneCollider has none, so the
    /// engine has to notice its movement from the transform alone.
    /// </summary>
    public enum Mover { KinematicBody, LoneCollider }
    public enum ArrowShape { Capsule, Sphere, Box }

    /// <summary>
    /// The velocity goes into TransformMover, not into the rigid body, so the arrow moves in jumps
    /// of velocity × 0.02 s and physics has to cover the gap between them. The capsule and the box
    /// are 0.8 long, so their tip is 0.4 ahead of start; the sphere reaches only 0.02.
    /// </summary>
    private static GameObject Arrow(GameEngine e, Mover mover, ArrowShape shape, Vector3 start, Vector3 velocity)
    {
        var go = new GameObject(e, "arrow");
        go.Transform.Position = start;
        if (mover == Mover.KinematicBody) go.AddComponent<RigidBody>().isKinematic = true;
        switch (shape)
        {
            case ArrowShape.Capsule:
                var c = go.AddComponent<CapsuleCollider>();
                c.radius = 0.01f; c.height = 0.8f; c.direction = 2;
                break;
            case ArrowShape.Sphere: go.AddComponent<SphereCollider>().radius = 0.02f; break;
            case ArrowShape.Box: go.AddComponent<BoxCollider>().size = new Vector3(0.02f, 0.02f, 0.8f); break;
        }
        go.AddComponent<ContactLog>();
        go.AddComponent<TransformMover>().velocity = velocity;
        return go;
    }

    [Theory]
    [InlineData(Mover.KinematicBody, ArrowShape.Capsule)]
    [InlineData(Mover.KinematicBody, ArrowShape.Sphere)]
    [InlineData(Mover.KinematicBody, ArrowShape.Box)]
    [InlineData(Mover.LoneCollider, ArrowShape.Capsule)]
    [InlineData(Mover.LoneCollider, ArrowShape.Sphere)]
    public void Arrow_at_200_units_per_second_never_passes_a_1cm_disc_unnoticed(Mover mover, ArrowShape shape)
    {
        GameObject arrow = null!, disc = null!;
        using var host = PhysicsRig.Open(e =>
        {
            disc = PhysicsRig.Disc(e, "disc", new Vector3(0, 1, 10));
            disc.AddComponent<ContactLog>();
            // 4 units a step: it stands at 8.3 one step and at 12.3 the next, never near the face.
            arrow = Arrow(e, mover, shape, new Vector3(0.1f, 1, 0.3f), new Vector3(0, 0, 200));
        });
        var arrowLog = arrow.GetComponent<ContactLog>()!;
        var discLog = disc.GetComponent<ContactLog>()!;

        // Twelve steps of 4 units carry the arrow from 0.3 to about 48, well past the disc, so the
        // position check shows that the hit did not stop it.
        host.Step(12);
        Assert.True(arrow.Transform.Position.Z > 40);
        Assert.Equal(1, arrowLog.Count);
        Assert.Equal(1, discLog.Count);

        var seenByArrow = arrowLog.Collisions[0];
        Assert.Same(disc, seenByArrow.gameObject);
        Assert.Same(disc.GetComponent<CylinderCollider>(), seenByArrow.collider);
        Assert.InRange(seenByArrow.point.Z, 9.95f, 10.05f);
        Assert.InRange(seenByArrow.point.X, 0.05f, 0.15f);
        // The normal points from the struck object towards the listener: the arrow comes from
        // lower Z and so gets -Z, and the disc gets the opposite.
        Assert.True(seenByArrow.normal.Z < -0.9f, $"arrow's normal {seenByArrow.normal}");
        // Relative velocity is the other side's minus the listener's own: 0 - 200 = -200.
        Assert.Equal(-200f, seenByArrow.relativeVelocity.Z, 1);

        var seenByDisc = discLog.Collisions[0];
        Assert.Same(arrow, seenByDisc.gameObject);
        Assert.IsAssignableFrom<Collider>(seenByDisc.collider);
        Assert.Same(arrow, seenByDisc.collider.GameObject);
        Assert.True(seenByDisc.normal.Z > 0.9f);
        Assert.Equal(seenByArrow.point, seenByDisc.point);

        // On the way back it passes the face again: a new touch after being apart.
        arrow.GetComponent<TransformMover>()!.velocity = new Vector3(0, 0, -200);
        host.Step(12);
        Assert.Equal(2, arrowLog.Count);
        Assert.Equal(2, discLog.Count);
        Assert.True(arrowLog.Collisions[1].normal.Z > 0.9f);
    }

    [Fact]
    public void A_lasting_touch_is_reported_once_and_again_only_after_parting()
    {
        GameObject pusher = null!, wall = null!;
        using var host = PhysicsRig.Open(e =>
        {
            wall = PhysicsRig.Box(e, "wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
            wall.AddComponent<ContactLog>();
            pusher = Arrow(e, Mover.KinematicBody, ArrowShape.Box, new Vector3(0, 0, 3.5f), new Vector3(0, 0, 1));
        });
        var log = pusher.GetComponent<ContactLog>()!;
        var mover = pusher.GetComponent<TransformMover>()!;

        // The box's tip starts at 3.9 and the wall's face is at 4.5, so at 1 unit/s the gap of 0.6
        // closes after about 30 of the 50 steps, leaving the tip roughly 0.4 deep in the wall.
        host.Step(50); // reaches the wall after ~0.2 s and goes on into it
        Assert.Equal(1, log.Count);
        mover.velocity = Vector3.Zero;
        host.Step(20); // standing still inside it
        Assert.Equal(1, log.Count);
        mover.velocity = new Vector3(0, 0, -5);
        // Forty steps at -5 move it back 4 units, to about z = 0.5; that gap is what lets the
        // return trip over the same distance count as a new touch.
        host.Step(40); // well clear
        mover.velocity = new Vector3(0, 0, 5);
        host.Step(40);
        Assert.Equal(2, log.Count);
        Assert.Equal(2, wall.GetComponent<ContactLog>()!.Count);
    }

    /// <summary>
    /// Both creation orders are run because which of the pair was made first must not change who
    /// hears the landing, how often, or the sign of the normals.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dynamic_body_falls_rests_on_a_static_box_and_both_hear_the_landing_once(bool groundFirst)
    {
        GameObject crate = null!, ground = null!;
        using var host = PhysicsRig.Open(e =>
        {
            if (groundFirst) ground = MakeGround(e);
            crate = PhysicsRig.Box(e, "crate", new Vector3(0, 3, 0), Vector3.One);
            crate.AddComponent<RigidBody>().mass = 2f;
            crate.AddComponent<ContactLog>();
            if (!groundFirst) ground = MakeGround(e);
        });

        // The crate's underside starts 2.5 above the ground, which takes about 0.7 s to fall; 150
        // steps are 3 s, leaving time to come to rest.
        host.Step(150);
        var rb = crate.GetComponent<RigidBody>()!;
        Assert.InRange(crate.Transform.Position.Y, 0.48f, 0.51f);
        Assert.InRange(MathF.Abs(crate.Transform.Position.X) + MathF.Abs(crate.Transform.Position.Z), 0f, 0.01f);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");

        var crateLog = crate.GetComponent<ContactLog>()!;
        var groundLog = ground.GetComponent<ContactLog>()!;
        Assert.Equal(1, crateLog.Count);
        Assert.Equal(1, groundLog.Count);
        Assert.Same(ground, crateLog.Collisions[0].gameObject);
        Assert.Same(crate, groundLog.Collisions[0].gameObject);
        Assert.True(crateLog.Collisions[0].normal.Y > 0.99f, $"crate's normal {crateLog.Collisions[0].normal}");
        Assert.True(groundLog.Collisions[0].normal.Y < -0.99f);
        Assert.InRange(crateLog.Collisions[0].point.Y, -0.1f, 0.02f);
        // Dropped 2.5 m: it meets the ground at about 7 m/s, the ground coming up at it.
        Assert.InRange(crateLog.Collisions[0].relativeVelocity.Y, 5f, 8f);

        static GameObject MakeGround(GameEngine e)
        {
            // Centre at -0.5 and height 1 put the top surface at y = 0, which the resting height
            // and the contact point are measured against. No RigidBody is added, so it stays
            // fixed.
            var g = PhysicsRig.Box(e, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            g.AddComponent<ContactLog>();
            return g;
        }
    }

    [Fact]
    public void Kinematic_body_pushes_a_resting_dynamic_one_and_both_hear_it_once()
    {
        GameObject can = null!, pusher = null!;
        using var host = PhysicsRig.Open(e =>
        {
            PhysicsRig.Box(e, "table", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            can = new GameObject(e, "can");
            can.Transform.Position = new Vector3(0, 0.5f, 0);
            var body = can.AddComponent<CylinderCollider>();
            body.radius = 0.3f; body.height = 1f;
            can.AddComponent<RigidBody>();
            can.AddComponent<ContactLog>();
            pusher = Arrow(e, Mover.KinematicBody, ArrowShape.Box, new Vector3(0, 0.5f, -3), Vector3.Zero);
        });
        host.Step(60); // the can settles on the table (and hears that once)
        var canLog = can.GetComponent<ContactLog>()!;
        // This one touch is the table's; it has to be in before the pusher moves, so that the
        // pusher's touch is the second entry below.
        Assert.Equal(1, canLog.Count);

        pusher.GetComponent<TransformMover>()!.velocity = new Vector3(0, 0, 2);
        host.Step(100);
        var pushed = pusher.GetComponent<ContactLog>()!;
        Assert.Equal(1, pushed.Count);
        Assert.Same(can, pushed.Collisions[0].gameObject);
        // Sliding along the table while being pushed must not add another table touch, so the
        // total is exactly the landing plus the pusher.
        Assert.Equal(2, canLog.Count);
        Assert.Same(pusher, canLog.Collisions[1].gameObject);
        Assert.True(can.Transform.Position.Z > 0.3f, $"can at {can.Transform.Position}");
    }

    public enum Entry { FallingBody, FastKinematic, MovedCollider }

    [Theory]
    [InlineData(Entry.FallingBody)]
    [InlineData(Entry.FastKinematic)]
    [InlineData(Entry.MovedCollider)]
    public void Entering_a_trigger_tells_both_sides_once_and_pushes_nothing(Entry entry)
    {
        GameObject zone = null!, visitor = null!;
        using var host = PhysicsRig.Open(e =>
        {
            zone = new GameObject(e, "zone");
            zone.Transform.Position = new Vector3(0, 2, 10);
            var box = zone.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // Thin across the path of the fast ones, tall for the falling one.
            box.size = entry == Entry.FallingBody ? new Vector3(2, 0.5f, 2) : new Vector3(2, 2, 0.01f);
            zone.AddComponent<ContactLog>();
            visitor = entry switch
            {
                Entry.FallingBody => Falling(e),
                Entry.FastKinematic => Arrow(e, Mover.KinematicBody, ArrowShape.Capsule, new Vector3(0, 2, 0.3f), new Vector3(0, 0, 200)),
                _ => Arrow(e, Mover.LoneCollider, ArrowShape.Sphere, new Vector3(0, 2, 0.3f), new Vector3(0, 0, 200)),
            };
        });

        // The falling ball needs more time: it has to drop from 4 through the zone at 1.75 to
        // 2.25, while the fast ones jump from 8.3 to 12.3 across a zone 0.01 thick within the
        // first few steps.
        host.Step(entry == Entry.FallingBody ? 60 : 12);
        var zoneLog = zone.GetComponent<ContactLog>()!;
        var visitorLog = visitor.GetComponent<ContactLog>()!;
        Assert.Single(zoneLog.Triggers);
        Assert.Same(visitor, zoneLog.Triggers[0].GameObject);
        Assert.Single(visitorLog.Triggers);
        Assert.Same(zone.GetComponent<BoxCollider>(), visitorLog.Triggers[0]);
        Assert.Empty(zoneLog.Collisions);
        Assert.Empty(visitorLog.Collisions);
        // The bound uses 1.1 s where 1.2 s have passed, which leaves slack for stepwise
        // integration: it comes to about -1.9, while free fall would reach about -3.1.
        if (entry == Entry.FallingBody)
        {
            // Fell 1.2 s from 4 m without being held up: y = 4 - g t²/2.
            Assert.True(visitor.Transform.Position.Y < 4 - 0.5f * 9.81f * 1.1f * 1.1f, $"ball at {visitor.Transform.Position}");
        }

        static GameObject Falling(GameEngine e)
        {
            var ball = new GameObject(e, "ball");
            ball.Transform.Position = new Vector3(0, 4, 10);
            ball.AddComponent<SphereCollider>().radius = 0.2f;
            ball.AddComponent<RigidBody>();
            ball.AddComponent<ContactLog>();
            return ball;
        }
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_does_not_enter_it_again()
    {
        GameObject zone = null!, ball = null!;
        using var host = PhysicsRig.Open(e =>
        {
            PhysicsRig.Box(e, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            // The zone spans y from 0 to 2 and the crate, first at y = 1, drops to rest at 0.25,
            // so it starts inside the zone and stays there. Starting inside still counts as one
            // entry.
            zone = PhysicsRig.Box(e, "zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3));
            zone.GetComponent<BoxCollider>()!.isTrigger = true;
            zone.AddComponent<ContactLog>();
            ball = PhysicsRig.Box(e, "crate", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
            ball.AddComponent<RigidBody>();
        });
        host.Step(300);
        Assert.True(ball.GetComponent<RigidBody>()!.IsSleeping());
        Assert.Single(zone.GetComponent<ContactLog>()!.Triggers);
        // Kicking up at 3 units/s wakes the crate and lifts it at most about 0.46, so it stays
        // within the zone; waking must not be taken for a new entry.
        ball.GetComponent<RigidBody>()!.AddForce(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        host.Step(60);
        Assert.Single(zone.GetComponent<ContactLog>()!.Triggers);
    }

    [Fact]
    public void Contact_names_the_rigid_body_object_and_reaches_the_child_collider_too()
    {
        GameObject arrow = null!, head = null!, wall = null!;
        using var host = PhysicsRig.Open(e =>
        {
            wall = PhysicsRig.Box(e, "wall", new Vector3(0, 0, 10), new Vector3(4, 4, 0.02f));
            wall.AddComponent<ContactLog>();
            arrow = new GameObject(e, "arrow");
            arrow.Transform.Position = new Vector3(0, 0, 0.3f);
            arrow.AddComponent<RigidBody>().isKinematic = true;
            arrow.AddComponent<ContactLog>();
            arrow.AddComponent<TransformMover>().velocity = new Vector3(0, 0, 150);
            // The collider sits on the child and the RigidBody on the parent. So the wall is told
            // of the parent as gameObject but of the child's collider, and the hit is delivered to
            // the logs on both.
            head = new GameObject(e, "head", arrow.Transform);
            head.Transform.LocalPosition = new Vector3(0, 0, 0.4f);
            head.AddComponent<SphereCollider>().radius = 0.02f;
            head.AddComponent<ContactLog>();
        });
        host.Step(10);
        var seenByWall = Assert.Single(wall.GetComponent<ContactLog>()!.Collisions);
        Assert.Same(arrow, seenByWall.gameObject);
        Assert.Same(head.GetComponent<SphereCollider>(), seenByWall.collider);
        Assert.Same(arrow.GetComponent<RigidBody>(), seenByWall.rigidbody);
        Assert.Same(wall, Assert.Single(arrow.GetComponent<ContactLog>()!.Collisions).gameObject);
        Assert.Same(wall, Assert.Single(head.GetComponent<ContactLog>()!.Collisions).gameObject);
    }

    [Fact]
    public void Arrow_stuck_in_a_moving_target_heard_the_hit_once_while_riding_along()
    {
        GameObject arrow = null!, target = null!;
        using var host = PhysicsRig.Open(e =>
        {
            target = PhysicsRig.Disc(e, "target", new Vector3(0, 1, 10));
            target.AddComponent<ContactLog>();
            target.AddComponent<TransformMover>().velocity = new Vector3(1, 0, 0);
            arrow = Arrow(e, Mover.KinematicBody, ArrowShape.Capsule, new Vector3(0.1f, 1, 0.3f), new Vector3(0, 0, 200));
            arrow.AddComponent<StickOnHit>();
        });
        // The target covers 2 units in 100 steps. The arrow lands within the first few, when the
        // target has moved only about 0.05, and from then on is carried by its parent.
        host.Step(100);
        Assert.Equal(1, arrow.GetComponent<ContactLog>()!.Count);
        Assert.Equal(1, target.GetComponent<ContactLog>()!.Count);
        Assert.Same(target.Transform, arrow.Transform.Parent);
        Assert.InRange(arrow.Transform.Position.Z, 9.95f, 10.05f);
        Assert.True(target.Transform.Position.X > 1.9f);
        Assert.InRange(arrow.Transform.Position.X - target.Transform.Position.X, 0f, 0.1f); // where it went in
    }

    [Theory]
    [InlineData(false, 1)] // moved back across the face: the sweep meets it
    [InlineData(true, 0)]  // put back with a teleport: nothing on the way is touched
    public void Putting_an_arrow_back_sweeps_the_way_unless_it_is_a_teleport(bool teleport, int touches)
    {
        GameObject arrow = null!;
        using var host = PhysicsRig.Open(e =>
        {
            PhysicsRig.Disc(e, "disc", new Vector3(0, 1, 10));
            arrow = Arrow(e, Mover.KinematicBody, ArrowShape.Sphere, new Vector3(0, 1, 20), Vector3.Zero);
        });
        host.Step(3);
        // Both ways end in the same pose; Teleport differs in that the path in between does not
        // count as movement.
        if (teleport) arrow.GetComponent<RigidBody>()!.Teleport(new Vector3(0, 1, 0), Quaternion.Identity);
        else arrow.Transform.Position = new Vector3(0, 1, 0);
        host.Step(3);
        Assert.Equal(touches, arrow.GetComponent<ContactLog>()!.Count);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)] // the target slides sideways while the arrow flies
    public void First_touch_of_a_fast_arrow_is_the_ring_it_meets_first_even_on_a_moving_target(float targetSpeed)
    {
        GameObject arrow = null!;
        using var host = PhysicsRig.Open(e =>
        {
            // Rings overlap in depth like a painted face: smaller ones a little nearer the archer.
            var target = new GameObject(e, "target");
            target.Transform.Position = new Vector3(0, 1, 10);
            target.AddComponent<TransformMover>().velocity = new Vector3(targetSpeed, 0, 0);
            for (int k = 0; k < 5; k++)
            {
                var ring = new GameObject(e, "ring" + k, target.Transform);
                // Ring centres are 0.012 apart but the rings are 0.02 thick, so neighbours
                // overlap. Ring 4, the smallest with radius 0.2, is furthest forward: its front is
                // at 10 - 0.048 - 0.01 = 9.942, against 9.99 for ring 0.
                ring.Transform.LocalPosition = new Vector3(0, 0, -0.012f * k);
                var c = ring.AddComponent<CylinderCollider>();
                c.radius = 0.6f - 0.1f * k;
                c.height = 0.02f;
                c.axis = 2;
                ring.AddComponent<ContactLog>();
            }
        });
        host.Step();
        // Shot during play, so the target's bodies come first; it lands in the face through every ring, as the game's arrow does.
        arrow = Arrow(host.Engine, Mover.KinematicBody, ArrowShape.Box, new Vector3(0.05f, 1, 2f), new Vector3(0, 0, 200));
        arrow.AddComponent<StickOnHit>();
        // The tip goes from 2.4 to 6.4 to 10.4, so a single step crosses the fronts of all five
        // rings, and the first report has to follow depth along the path, not the order of
        // creation.
        host.Step(4);
        var log = arrow.GetComponent<ContactLog>()!;
        Assert.NotEmpty(log.Collisions);
        Assert.Equal("ring4", log.Collisions[0].gameObject.Name);
        // The parts of the moving target never report one another.
        for (int k = 0; k < 5; k++)
            Assert.All(host.Engine.Find("ring" + k)!.GetComponent<ContactLog>()!.Collisions, c => Assert.Same(arrow, c.gameObject));
    }

    [Fact]
    public void Body_that_appears_overlapping_a_fixed_one_counts_touches_made_by_moving_only()
    {
        GameObject block = null!;
        using var host = PhysicsRig.Open(e =>
        {
            PhysicsRig.Box(e, "wall", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
            block = Arrow(e, Mover.LoneCollider, ArrowShape.Box, new Vector3(0, 0, 0.5f), new Vector3(0, 0, 2));
        });
        // The block spans 0.1 to 0.9 and the wall ends at 0.5, so they overlap from the start.
        // After 0.8 units of travel its rear is at 0.9, clear of the wall, and nothing may have
        // been reported.
        host.Step(20); // slides out of the wall it started in
        var log = block.GetComponent<ContactLog>()!;
        Assert.Equal(0, log.Count);
        block.GetComponent<TransformMover>()!.velocity = new Vector3(0, 0, -1);
        // Moving 1.2 units back closes the 0.4 gap after about 20 steps, and this entry made by
        // movement is the one that counts.
        host.Step(60); // and back into it
        Assert.Equal(1, log.Count);
    }

    /// <summary>What the game's arrow does on a hit: stop, sit at the hit point and ride along with what it hit.</summary>
    private sealed class StickOnHit : Component
    {
        /// <summary>
        /// Velocity is cleared because TransformMover would otherwise keep shifting the object in
        /// every step. SetParent keeps the world pose, so the offset from the target at the hit
        /// stays fixed as the target moves. A TransformMover has to be on the same object, or the
        /// lookup yields null and the handler fails.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision collision)
        {
            GetComponent<TransformMover>()!.velocity = Vector3.Zero;
            Transform.Position = collision.point;
            Transform.SetParent(collision.transform);
        }
    }
}
