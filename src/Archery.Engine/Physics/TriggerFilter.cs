using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Archery.Engine;

/// <summary>
/// Sits in the solver's narrow phase: pairs with a trigger collider are noted as overlaps and dropped,
/// so triggers never push; every other pair goes on to the filter that was there before.
/// </summary>
internal sealed class TriggerFilter : INarrowPhaseFilter
{
    private readonly INarrowPhaseFilter? _next;
    private readonly ContactTracker _tracker;

    public TriggerFilter(INarrowPhaseFilter? next, ContactTracker tracker)
    {
        _next = next;
        _tracker = tracker;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is ColliderShape a && shapeB is ColliderShape b && (a.Collider.isTrigger || b.Collider.isTrigger))
        {
            // Close but apart (a speculative contact) is not inside yet.
            if (penetration >= 0f) _tracker.RecordTriggerOverlap(a, b, (pointA + pointB) * 0.5f, normal);
            return false;
        }
        return _next?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }
}
