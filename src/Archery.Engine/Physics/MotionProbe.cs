using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Archery.Engine;

/// <summary>
/// Finds what a body touched on its way through one step: a sweep of each of its shapes from the pose at
/// the start of the step to the pose at its end (so a fast arrow meets a thin target face it would jump
/// over), or an overlap test where it stands when it did not move. Hits go to the contact tracker in
/// order along the way.
/// </summary>
internal sealed class MotionProbe
{
    private struct Hit
    {
        public ColliderShape Mine;
        public ColliderShape Other;
        public float Lambda;
        public bool HasPoint;
        public Vector3 Point;
        public Vector3 Normal;
    }

    private sealed class HitOrder : IComparer<Hit>
    {
        public static readonly HitOrder Instance = new();
        // Sorting with a comparer object makes a new delegate of its Compare on every sort; this one is made once.
        public static readonly Comparison<Hit> Comparison = Instance.Compare;
        public int Compare(Hit x, Hit y)
        {
            int c = x.Lambda.CompareTo(y.Lambda);
            if (c != 0) return c;
            c = x.Other.Body.Id.CompareTo(y.Other.Body.Id);
            return c != 0 ? c : x.Other.Collider.Id.CompareTo(y.Other.Collider.Id);
        }
    }

    private readonly ContactTracker _tracker;
    private readonly List<Hit> _hits = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly DynamicTree.SweepCastFilterPre _notSelf;
    private readonly DynamicTree.SweepCastFilterPost _collect;
    private PhysicsBody? _self;
    private ColliderShape? _selfShape;

    public MotionProbe(ContactTracker tracker)
    {
        _tracker = tracker;
        _notSelf = proxy => proxy is ColliderShape s && s.Body != _self;
        _collect = Collect;
    }

    /// <summary>Sweeps <paramref name="body"/> from <paramref name="from"/> to <paramref name="to"/>, held at <paramref name="rotation"/>.</summary>
    public void Sweep(World world, PhysicsBody body, Vector3 from, Vector3 to, Quaternion rotation)
    {
        _hits.Clear();
        _self = body;
        JQuaternion q = rotation;
        JVector origin = from;
        JVector motion = to - from;
        var tree = world.DynamicTree;
        for (int i = 0; i < body.Shapes.Count; i++)
        {
            var shape = body.Shapes[i];
            _selfShape = shape;
            // Every hit is collected and refused, so the search runs on past the first one.
            tree.SweepCast(in shape, in q, in origin, in motion, 1f, _notSelf, _collect, out _, out _, out _, out _, out _);
        }
        Report();
    }

    /// <summary>Everything <paramref name="body"/> overlaps where it stands.</summary>
    public void Overlap(World world, PhysicsBody body)
    {
        FindOverlaps(world, body);
        Report();
    }

    /// <summary>
    /// A body that appears (built or switched on) already overlapping a fixed or kinematic one is taken
    /// as touching it from the start: only touches made by moving count, so the parts of one prop never
    /// report each other when the prop starts to move.
    /// </summary>
    public void SeedStandingTouches(World world, PhysicsBody body)
    {
        FindOverlaps(world, body);
        for (int i = 0; i < _hits.Count; i++)
            if (!_hits[i].Other.Body.IsDynamic) _tracker.SeedTouch(_hits[i].Mine, _hits[i].Other);
        _hits.Clear();
    }

    private void FindOverlaps(World world, PhysicsBody body)
    {
        _hits.Clear();
        var jb = body.Jitter!;
        JQuaternion qa = jb.Orientation;
        JVector pa = jb.Position;
        var tree = world.DynamicTree;
        for (int i = 0; i < body.Shapes.Count; i++)
        {
            var shape = body.Shapes[i];
            var box = shape.WorldBoundingBox;
            _candidates.Clear();
            tree.Query(_candidates, in box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not ColliderShape other || other.Body == body || other.Body.Jitter == null) continue;
                JQuaternion qb = other.Body.Jitter.Orientation;
                JVector pb = other.Body.Jitter.Position;
                if (NarrowPhase.Overlap(in shape, in other, in qa, in qb, in pa, in pb))
                    _hits.Add(new Hit { Mine = shape, Other = other });
            }
        }
        _candidates.Clear();
    }

    private bool Collect(DynamicTree.SweepCastResult result)
    {
        if (result.Entity is ColliderShape other && _selfShape != null)
        {
            bool overlapping = result.Lambda <= 0f;
            _hits.Add(new Hit
            {
                Mine = _selfShape,
                Other = other,
                Lambda = result.Lambda,
                HasPoint = !overlapping,
                Point = result.PointB,
                Normal = result.Normal,
            });
        }
        return false;
    }

    private void Report()
    {
        if (_hits.Count > 1) _hits.Sort(HitOrder.Comparison);
        for (int i = 0; i < _hits.Count; i++)
        {
            var h = _hits[i];
            _tracker.RecordProbeHit(h.Mine, h.Other, h.HasPoint, h.Point, h.Normal);
        }
        _hits.Clear();
        _self = null;
        _selfShape = null;
    }
}
