/*
 * Checks that switching a collider on or off changes ray results at once, with no physics step in
 * between.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class ColliderToggleTests
{
    [Fact]
    public void A_collider_switched_off_is_missed_by_the_next_ray_even_while_paused()
    {
        BoxCollider box = null!;
        using var host = TestScene.Open(e =>
        {
            var go = new GameObject(e, "box");
            // Puts the box on the +Z ray, 5 units out and within its length of 10.
            go.Transform.Position = new Vector3(0, 0, 5);
            box = go.AddComponent<BoxCollider>();
        });
        host.Step();
        Assert.True(host.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10));
        // No Step follows either, so the toggles alone must update what rays see.
        host.Engine.Time.timeScale = 0; // no physics steps from here on
        box.Enabled = false;
        Assert.False(host.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10));
        box.Enabled = true;
        Assert.True(host.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10));
    }
}
