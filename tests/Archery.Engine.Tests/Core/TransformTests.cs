/*
 * Checks the rotation and interpolation maths of MathEx and the parenting rules of Transform.
 * Rotations are compared by the angle between quaternions, since different Euler triples can stand
 * for the same turn, and vectors by distance within a small tolerance. Only the reparenting test
 * needs an engine; the others call static functions directly and share no state.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-15, 11, 0)]
    [InlineData(80, 270, 5)]
    [InlineData(350, 1, 179)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathEx.FromEuler(x, y, z);
        var back = MathEx.FromEuler(MathEx.ToEuler(q));
        Assert.True(MathEx.Angle(q, back) < 0.05f);
        var e = MathEx.ToEuler(q);
        // ToEuler reports pitch within a full positive turn, so an input of -15 is expected back
        // as 345.
        Assert.Equal(MathEx.Wrap360(x), e.X, 2);
    }

    [Fact]
    public void Positive_yaw_turns_forward_toward_right_and_positive_pitch_looks_down()
    {
        var yaw = Vector3.Transform(Vector3.UnitZ, MathEx.FromEuler(0, 90, 0));
        Assert.Equal(1f, yaw.X, 4);
        var pitch = Vector3.Transform(Vector3.UnitZ, MathEx.FromEuler(30, 0, 0));
        Assert.True(pitch.Y < 0);
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0.5f, 2));
        var q = MathEx.LookRotation(dir, Vector3.UnitY);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(dir, f) < 1e-4f);
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
        Assert.True(MathEx.Angle(MathEx.LookRotation(Vector3.UnitY), Quaternion.Identity) > 89f); // straight up still works
    }

    [Fact]
    public void Rotate_towards_moves_at_most_the_given_angle()
    {
        var from = Quaternion.Identity;
        var to = MathEx.FromEuler(0, 90, 0);
        var step = MathEx.RotateTowards(from, to, 10);
        Assert.Equal(10f, MathEx.Angle(from, step), 2);
        // The limit of 180 exceeds the 90 degrees between the two, so the result must land on the
        // target and not overshoot.
        Assert.True(MathEx.Angle(to, MathEx.RotateTowards(from, to, 180)) < 0.01f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose()
    {
        using var host = TestScene.Open(_ => { });
        var e = host.Engine;
        var parent = new GameObject(e, "p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = MathEx.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject(e, "c");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.Rotation = MathEx.FromEuler(10, 0, 0);
        child.Transform.SetParent(parent.Transform);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), child.Transform.Position) < 1e-4f);
        Assert.True(MathEx.Angle(MathEx.FromEuler(10, 0, 0), child.Transform.Rotation) < 0.01f);
        // Keeping the world scale at one under a parent scaled by 2 means the child's local scale
        // has to become 0.5.
        Assert.True(Vector3.Distance(Vector3.One, child.Transform.LossyScale) < 1e-4f);
        parent.Transform.Position += new Vector3(0, 1, 0);
        Assert.True(Vector3.Distance(new Vector3(1, 3, 3), child.Transform.Position) < 1e-4f);
        // The child already hangs below the parent, so this would close a loop in the hierarchy
        // and must be refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void Lerp_and_smooth_step_clamp()
    {
        Assert.Equal(10f, MathEx.Lerp(0, 10, 3));
        Assert.Equal(0f, MathEx.Lerp(0, 10, -1));
        // A smooth step is symmetric about its middle, so halfway gives the plain midpoint, 5.
        Assert.Equal(5f, MathEx.SmoothStep(0, 10, 0.5f), 4);
        Assert.Equal(10f, MathEx.SmoothStep(0, 10, 2));
        Assert.Equal(3, MathEx.Clamp(7, 0, 3));
    }
}
