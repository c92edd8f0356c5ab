using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Archery.Engine;

/// <summary>
/// Moves poses between transforms and Jitter bodies around a solver step. A body moved by its transform
/// gets the velocity that carries it to the new pose during the step (so it pushes what it meets) and is
/// put exactly there afterwards; a dynamic body is put where game code set its transform, gets its
/// pending forces, and afterwards writes its pose back.
/// </summary>
internal static class BodyMotion
{
    public static void BeforeStep(PhysicsBody pb, float dt)
    {
        pb.Checked = false;
        pb.MovedByTransform = false;
        pb.Jumped = false;
        var jb = pb.Jitter!;
        pb.AwakeAtStepStart = pb.IsDynamic && jb.IsActive;
        var t = pb.Owner.Transform;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        bool changed = pos != pb.LastPosition || rot != pb.LastRotation;
        bool teleport = pb.TeleportPending;
        pb.TeleportPending = false;

        if (pb.TransformDriven)
        {
            if (changed && teleport)
            {
                jb.Position = pos;
                jb.Orientation = rot;
                pb.LastPosition = pos;
                pb.LastRotation = rot;
                pb.Jumped = true;
                changed = false;
            }
            pb.StepStartPosition = jb.Position;
            pb.StepStartRotation = jb.Orientation;
            if (changed)
            {
                // A lone collider that starts moving becomes kinematic, so it pushes what it meets.
                if (jb.MotionType == MotionType.Static) { pb.EverMoved = true; jb.MotionType = MotionType.Kinematic; }
                var v = (pos - pb.StepStartPosition) / dt;
                jb.Velocity = v;
                jb.AngularVelocity = JitterConvert.AngularVelocity(pb.StepStartRotation, rot, dt);
                pb.StepVelocity = v;
                pb.LastPosition = pos;
                pb.LastRotation = rot;
                pb.MovedByTransform = true;
            }
            else
            {
                if (jb.MotionType == MotionType.Kinematic && (jb.Velocity != JVector.Zero || jb.AngularVelocity != JVector.Zero))
                {
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                }
                pb.StepVelocity = Vector3.Zero;
            }
            return;
        }

        // Dynamic: game code that set the transform puts the body there.
        if (changed)
        {
            jb.Position = pos;
            jb.Orientation = rot;
            pb.LastPosition = pos;
            pb.LastRotation = rot;
            jb.SetActivationState(true);
        }
        var rb = pb.Rb!;
        if (pb.DampingStep != dt)
        {
            pb.DampingStep = dt;
            jb.Damping = (DampingPerStep(rb.drag, dt), DampingPerStep(rb.angularDrag, dt));
        }
        if (rb.PendingForce != Vector3.Zero)
        {
            JVector j = rb.PendingForce * dt;
            jb.ApplyImpulse(j);
            rb.PendingForce = Vector3.Zero;
        }
        pb.StepStartPosition = jb.Position;
        pb.StepStartRotation = jb.Orientation;
        pb.StepVelocity = jb.Velocity;
    }

    /// <summary>Per-second drag as Jitter's per-step factor: v × 1/(1 + drag·dt).</summary>
    private static float DampingPerStep(float drag, float dt) => drag * dt / (1f + drag * dt);

    public static void AfterStep(PhysicsBody pb)
    {
        var jb = pb.Jitter!;
        if (pb.IsDynamic)
        {
            var t = pb.Owner.Transform;
            t.Position = jb.Position;
            t.Rotation = jb.Orientation;
            pb.LastPosition = t.Position;
            pb.LastRotation = t.Rotation;
        }
        else if (pb.MovedByTransform)
        {
            // Land exactly on the transform's pose, whatever the integration made of the velocity.
            jb.Position = pb.LastPosition;
            jb.Orientation = pb.LastRotation;
        }
    }
}
