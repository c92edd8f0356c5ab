/*
 * Runs a settled scene long enough for its buffers to stop growing, then demands that 400 more
 * steps with ray casts allocate no managed memory on the calling thread. A bar crossing a trigger
 * gate keeps contact events coming, so the measured stretch is not idle.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class StepAllocationTests
{
    /// <summary>Resting crates, a trigger gate and a fast kinematic bar lapping through it, with a ray cast each step.</summary>
    [Fact]
    public void Steady_physics_steps_and_ray_casts_allocate_nothing()
    {
        GameObject bar = null!;
        using var host = PhysicsRig.Open(e =>
        {
            PhysicsRig.Box(e, "table", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
            for (int i = 0; i < 20; i++)
                PhysicsRig.Box(e, "crate" + i, new Vector3(i % 5 - 2, 0.25f, i / 5 - 2), new Vector3(0.5f, 0.5f, 0.5f)).AddComponent<RigidBody>();
            var gate = PhysicsRig.Box(e, "gate", new Vector3(0, 3, 20), new Vector3(2, 2, 0.01f));
            gate.GetComponent<BoxCollider>()!.isTrigger = true;
            gate.AddComponent<ContactLog>();
            bar = new GameObject(e, "bar");
            bar.AddComponent<RigidBody>().isKinematic = true;
            bar.AddComponent<BoxCollider>().size = new Vector3(0.05f, 0.05f, 0.8f);
        });
        var engine = host.Engine;
        var gateLog = engine.Find("gate")!.GetComponent<ContactLog>()!;
        gateLog.Triggers.Capacity = 256; // the log's own growth is not the physics' doing
        engine.Physics.Step(PhysicsRig.Step);

        void Run(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                var p = bar.Transform.Position;
                // The bar moves 4 units per step from Z = -40 to 44 and then starts over, a lap of
                // 22 steps that lands on the gate at Z = 20. The way back uses Teleport, so it is
                // not an ordinary 84-unit move through the gate.
                if (p.Z > 40 || i == 0) { bar.Transform.Position = new Vector3(0, 3, -40); engine.Physics.Teleport(bar); }
                else bar.Transform.Position = p + new Vector3(0, 0, 4);
                engine.Physics.Step(PhysicsRig.Step);
                engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _);
            }
        }

        Run(400); // everything settles, buffers reach their size
        int entries = gateLog.Triggers.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(400);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Zero allocation proves little unless trigger events were logged during the measured run
        // as well.
        Assert.True(gateLog.Triggers.Count > entries, "the bar never went through the gate");
        Assert.Equal(0, allocated);
    }
}
