using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Archery.Engine;

/// <summary>
/// Keeps which pairs touch from step to step and turns the first touch of a pair into OnCollisionEnter /
/// OnTriggerEnter calls. Touches come from three places: the solver's new contact pairs, the trigger
/// filter, and the sweeps of bodies moved by their transform. A pair touching in the previous step is not
/// reported again; once apart for a step, its next touch is new.
///
/// Pair keys: a solid pair is (lower body id, higher body id); a trigger pair is (trigger collider id,
/// other body id) with the top bit set, so a body made of several colliders enters a trigger once.
/// </summary>
internal sealed class ContactTracker
{
    private const ulong TriggerBit = 1UL << 63;

    private readonly List<PhysicsBody?> _bodyById;
    private readonly List<Collider?> _colliderById;

    // Solver contact pairs alive now. Jitter raises BeginCollide on both bodies, so arbiters are counted once.
    private readonly HashSet<Arbiter> _liveArbiters = new();
    private readonly Dictionary<ulong, int> _arbiterPairs = new();
    private readonly List<Arbiter> _purge = new();
    private readonly List<ulong> _purgeKeys = new();

    private HashSet<ulong> _touchPrev = new();
    private HashSet<ulong> _touchNow = new();
    private readonly List<ContactCandidate> _candidates = new();
    private readonly List<ContactCandidate> _firstTouches = new();

    public readonly Action<Arbiter> OnBeginCollide;
    public readonly Action<Arbiter> OnEndCollide;

    public ContactTracker(List<PhysicsBody?> bodyById, List<Collider?> colliderById)
    {
        _bodyById = bodyById;
        _colliderById = colliderById;
        OnBeginCollide = BeginCollide;
        OnEndCollide = EndCollide;
    }

    public static ulong SolidKey(PhysicsBody a, PhysicsBody b)
    {
        uint lo = (uint)Math.Min(a.Id, b.Id), hi = (uint)Math.Max(a.Id, b.Id);
        return ((ulong)lo << 32) | hi;
    }

    /// <summary>The trigger of the pair (the lower id when both are) and the other party's body.</summary>
    public static ulong TriggerKey(Collider ca, PhysicsBody a, Collider cb, PhysicsBody b)
    {
        bool aIsTrigger = ca.isTrigger && (!cb.isTrigger || ca.Id < cb.Id);
        return aIsTrigger
            ? TriggerBit | ((ulong)(uint)ca.Id << 32) | (uint)b.Id
            : TriggerBit | ((ulong)(uint)cb.Id << 32) | (uint)a.Id;
    }

    public void BeginStep()
    {
        _candidates.Clear();
        _touchNow.Clear();
    }

    private void BeginCollide(Arbiter arbiter)
    {
        if (!_liveArbiters.Add(arbiter)) return;
        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b) return;
        ulong key = SolidKey(a, b);
        _arbiterPairs[key] = _arbiterPairs.GetValueOrDefault(key) + 1;
        if (!_touchNow.Add(key)) return;

        ref var data = ref arbiter.Handle.Data;
        ref var contact = ref data.Contact0;
        if ((data.UsageMask & ContactData.MaskContact0) == 0)
        {
            if ((data.UsageMask & ContactData.MaskContact1) != 0) contact = ref data.Contact1;
            else if ((data.UsageMask & ContactData.MaskContact2) != 0) contact = ref data.Contact2;
            else if ((data.UsageMask & ContactData.MaskContact3) != 0) contact = ref data.Contact3;
        }
        // A fast body is often caught a little way in: take the middle of the two bodies' contact points.
        Vector3 point = ((arbiter.Body1.Position + contact.RelativePosition1) + (arbiter.Body2.Position + contact.RelativePosition2)) * 0.5f;
        Vector3 normal = contact.Normal;
        _candidates.Add(new ContactCandidate
        {
            Key = key,
            A = a,
            B = b,
            ColliderA = SolidColliderNear(a, point),
            ColliderB = SolidColliderNear(b, point),
            HasPoint = true,
            Point = point,
            Normal = normal,
        });
    }

    private void EndCollide(Arbiter arbiter)
    {
        if (!_liveArbiters.Remove(arbiter)) return;
        if (arbiter.Body1.Tag is PhysicsBody a && arbiter.Body2.Tag is PhysicsBody b) Release(SolidKey(a, b));
    }

    private void Release(ulong key)
    {
        if (!_arbiterPairs.TryGetValue(key, out int n)) return;
        if (n <= 1) _arbiterPairs.Remove(key);
        else _arbiterPairs[key] = n - 1;
    }

    /// <summary>From the trigger filter, inside the solver step.</summary>
    public void RecordTriggerOverlap(ColliderShape a, ColliderShape b, Vector3 point, Vector3 normal)
    {
        ulong key = TriggerKey(a.Collider, a.Body, b.Collider, b.Body);
        if (!_touchNow.Add(key)) return;
        _candidates.Add(new ContactCandidate
        {
            Key = key,
            Trigger = true,
            A = a.Body,
            B = b.Body,
            ColliderA = a.Collider,
            ColliderB = b.Collider,
            HasPoint = true,
            Point = point,
            Normal = normal,
        });
    }

    /// <summary>From a sweep or overlap test of <paramref name="mover"/>; the point is worked out later when not given.</summary>
    public void RecordProbeHit(ColliderShape mover, ColliderShape other, bool hasPoint, Vector3 point, Vector3 normal)
    {
        var ca = mover.Collider;
        var cb = other.Collider;
        bool trigger = ca.isTrigger || cb.isTrigger;
        ulong key = trigger ? TriggerKey(ca, mover.Body, cb, other.Body) : SolidKey(mover.Body, other.Body);
        if (!_touchNow.Add(key)) return;
        _candidates.Add(new ContactCandidate
        {
            Key = key,
            Trigger = trigger,
            A = mover.Body,
            B = other.Body,
            ColliderA = ca,
            ColliderB = cb,
            ShapeA = mover,
            ShapeB = other,
            HasPoint = hasPoint,
            Point = point,
            Normal = normal,
        });
    }

    /// <summary>Counts a pair as touching since the last step, so its next sighting is not a first touch.</summary>
    public void SeedTouch(ColliderShape a, ColliderShape b)
    {
        var ca = a.Collider;
        var cb = b.Collider;
        _touchPrev.Add(ca.isTrigger || cb.isTrigger ? TriggerKey(ca, a.Body, cb, b.Body) : SolidKey(a.Body, b.Body));
    }

    /// <summary>
    /// Ends a step: pairs nobody could have re-tested this step (neither side moved nor is simulated)
    /// keep touching, solver pairs still in contact keep touching, and candidates new since the last
    /// step become first touches.
    /// </summary>
    public void FinishStep()
    {
        foreach (ulong key in _touchPrev)
            if (!_touchNow.Contains(key) && StillUntested(key)) _touchNow.Add(key);
        foreach (var pair in _arbiterPairs) _touchNow.Add(pair.Key);

        _firstTouches.Clear();
        for (int i = 0; i < _candidates.Count; i++)
            if (!_touchPrev.Contains(_candidates[i].Key)) _firstTouches.Add(_candidates[i]);

        (_touchPrev, _touchNow) = (_touchNow, _touchPrev);
    }

    private bool StillUntested(ulong key)
    {
        if ((key & TriggerBit) != 0)
        {
            int tid = (int)((key & ~TriggerBit) >> 32);
            var trigger = tid < _colliderById.Count ? _colliderById[tid] : null;
            var tb = trigger?.Body;
            var other = Lookup((int)(uint)key);
            if (tb?.Jitter == null || other?.Jitter == null) return false;
            // A simulated body awake going into the step is seen by the trigger filter whenever it overlaps
            // (one woken during the step is seen from the next step on).
            return !tb.Checked && !other.Checked && !tb.AwakeAtStepStart && !other.AwakeAtStepStart;
        }
        var a = Lookup((int)(key >> 32));
        var b = Lookup((int)(uint)key);
        if (a?.Jitter == null || b?.Jitter == null) return false;
        // A simulated party is covered by the solver's own contact pairs.
        return !a.Checked && !b.Checked && !a.IsDynamic && !b.IsDynamic;
    }

    private PhysicsBody? Lookup(int id) => id >= 0 && id < _bodyById.Count ? _bodyById[id] : null;

    /// <summary>Forgets the solver pairs of a Jitter body about to leave the world (removal raises no end event).</summary>
    public void ForgetArbiters(Jitter2.Dynamics.RigidBody body)
    {
        _purge.Clear();
        foreach (var arb in _liveArbiters)
            if (arb.Body1 == body || arb.Body2 == body) _purge.Add(arb);
        foreach (var arb in _purge)
        {
            _liveArbiters.Remove(arb);
            if (arb.Body1.Tag is PhysicsBody a && arb.Body2.Tag is PhysicsBody b) Release(SolidKey(a, b));
        }
        _purge.Clear();
    }

    /// <summary>Forgets every touch of a body that leaves for good, so coming back counts as new.</summary>
    public void ForgetBody(PhysicsBody body)
    {
        _purgeKeys.Clear();
        foreach (ulong key in _touchPrev)
        {
            bool involved;
            if ((key & TriggerBit) != 0)
            {
                int tid = (int)((key & ~TriggerBit) >> 32);
                involved = (int)(uint)key == body.Id || (tid < _colliderById.Count && _colliderById[tid]?.Body == body);
            }
            else involved = (int)(key >> 32) == body.Id || (int)(uint)key == body.Id;
            if (involved) _purgeKeys.Add(key);
        }
        foreach (ulong key in _purgeKeys) _touchPrev.Remove(key);
        _purgeKeys.Clear();
    }

    /// <summary>Forgets the trigger touches of one collider (it left its body or the scene).</summary>
    public void ForgetCollider(Collider collider)
    {
        _purgeKeys.Clear();
        foreach (ulong key in _touchPrev)
            if ((key & TriggerBit) != 0 && (int)((key & ~TriggerBit) >> 32) == collider.Id) _purgeKeys.Add(key);
        foreach (ulong key in _purgeKeys) _touchPrev.Remove(key);
        _purgeKeys.Clear();
    }

    public void Clear()
    {
        _liveArbiters.Clear();
        _arbiterPairs.Clear();
        _touchPrev.Clear();
        _touchNow.Clear();
        _candidates.Clear();
        _firstTouches.Clear();
    }

    /// <summary>Calls the hooks for this step's first touches, in the order they were found.</summary>
    public void Deliver()
    {
        // Hooks may add or drop bodies (through a ray cast); they never add touches, so the list stays put.
        for (int i = 0; i < _firstTouches.Count; i++)
        {
            var c = _firstTouches[i];
            if (c.Trigger)
            {
                SendTrigger(c.A.Owner, c.ColliderA.GameObject, c.ColliderB);
                SendTrigger(c.B.Owner, c.ColliderB.GameObject, c.ColliderA);
                continue;
            }
            ResolvePoint(ref c);
            Vector3 relative = c.B.StepVelocity - c.A.StepVelocity;
            SendCollision(c.A.Owner, c.ColliderA.GameObject, new Collision
            {
                gameObject = c.B.Owner,
                collider = c.ColliderB,
                point = c.Point,
                normal = -c.Normal,
                relativeVelocity = relative,
            });
            SendCollision(c.B.Owner, c.ColliderB.GameObject, new Collision
            {
                gameObject = c.A.Owner,
                collider = c.ColliderA,
                point = c.Point,
                normal = c.Normal,
                relativeVelocity = -relative,
            });
        }
        _firstTouches.Clear();
    }

    /// <summary>Point and normal for a touch found already overlapping, from the shapes' current poses.</summary>
    private static void ResolvePoint(ref ContactCandidate c)
    {
        if (!c.HasPoint && c.ShapeA != null && c.ShapeB != null && c.A.Jitter != null && c.B.Jitter != null)
        {
            var sa = c.ShapeA;
            var sb = c.ShapeB;
            JQuaternion qa = c.A.Jitter.Orientation, qb = c.B.Jitter.Orientation;
            JVector pa = c.A.Jitter.Position, pb = c.B.Jitter.Position;
            if (NarrowPhase.Collision(in sa, in sb, in qa, in qb, in pa, in pb, out var pointA, out var pointB, out var normal, out _))
            {
                c.Point = (pointA + pointB) * 0.5f;
                c.Normal = normal;
                c.HasPoint = true;
            }
        }
        if (!c.HasPoint)
        {
            c.Point = (c.A.Owner.Transform.Position + c.B.Owner.Transform.Position) * 0.5f;
            c.HasPoint = true;
        }
        if (!(c.Normal.LengthSquared() > 1e-12f) || !JitterConvert.IsFinite(c.Normal))
        {
            var d = c.B.Owner.Transform.Position - c.A.Owner.Transform.Position;
            c.Normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }
    }

    private static void SendCollision(GameObject owner, GameObject colliderObject, Collision collision)
    {
        Notify(owner, collision, null);
        if (colliderObject != owner) Notify(colliderObject, collision, null);
    }

    private static void SendTrigger(GameObject owner, GameObject colliderObject, Collider other)
    {
        Notify(owner, null, other);
        if (colliderObject != owner) Notify(colliderObject, null, other);
    }

    private static void Notify(GameObject go, Collision? collision, Collider? trigger)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || !c.Awoken) continue;
            if (collision != null) go.Engine.Call(c, "OnCollisionEnter", GameEngine.Hooks.OnCollisionEnter, collision);
            else go.Engine.Call(c, "OnTriggerEnter", GameEngine.Hooks.OnTriggerEnter, trigger!);
        }
    }

    /// <summary>The solid collider of a body nearest a world point (the one a solver contact belongs to).</summary>
    private static Collider SolidColliderNear(PhysicsBody body, Vector3 point)
    {
        var shapes = body.Shapes;
        if (shapes.Count == 1) return shapes[0].Collider;
        ColliderShape? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.Collider.isTrigger) continue;
            var box = s.WorldBoundingBox;
            var nearest = Vector3.Clamp(point, box.Min, box.Max);
            float d = Vector3.DistanceSquared(nearest, point);
            if (d < bestDistance) { bestDistance = d; best = s; }
        }
        return (best ?? shapes[0]).Collider;
    }
}
