using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Archery.Engine;

/// <summary>
/// Maps components to Jitter bodies: one body per object with a rigid body (with the colliders of the
/// object and of its descendants that have none of their own) and one per object with lone colliders.
/// Changes are noted as they happen and applied together at the next step or ray cast, so builders can
/// tune fields after AddComponent.
/// </summary>
internal sealed class BodyRegistry
{
    private readonly ContactTracker _tracker;
    private readonly MotionProbe _probe;
    private World? _world;
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);
    public const int DefaultSubsteps = 1;
    public const int DefaultCcdPasses = 4;
    private Vector3 _gravity = DefaultGravity;
    private int _substeps = DefaultSubsteps;
    private int _ccdPasses = DefaultCcdPasses;

    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _rigidBodies = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly Dictionary<GameObject, PhysicsBody> _byOwner = new();
    private readonly HashSet<GameObject> _rearranged = new();
    private bool _dirty;

    public BodyRegistry()
    {
        _tracker = new ContactTracker(BodyById, ColliderById);
        _probe = new MotionProbe(_tracker);
    }

    public ContactTracker Tracker => _tracker;
    public MotionProbe Probe => _probe;
    /// <summary>The Jitter world, made when the first body is.</summary>
    public World? World => _world;
    /// <summary>Bodies in the order they were first made (the order of every per-step pass).</summary>
    public List<PhysicsBody> Bodies => _bodies;
    public readonly List<PhysicsBody?> BodyById = new();
    public readonly List<Collider?> ColliderById = new();

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; if (_world != null) _world.Gravity = value; }
    }

    public int Substeps
    {
        get => _substeps;
        set { _substeps = value; if (_world != null) _world.SubstepCount = value; }
    }

    public int CcdPasses
    {
        get => _ccdPasses;
        set { _ccdPasses = value; if (_world != null) _world.CcdIterations = value; }
    }

    public void Register(Collider collider)
    {
        collider.Id = ColliderById.Count;
        ColliderById.Add(collider);
        _colliders.Add(collider);
        _dirty = true;
    }

    public void Register(RigidBody body)
    {
        _rigidBodies.Add(body);
        _dirty = true;
    }

    /// <summary>The object or one of its parents was switched on or off, or moved to another parent.</summary>
    public void Rearranged(GameObject go)
    {
        _dirty = true;
        _rearranged.Add(go);
    }

    public void Removed(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider c)
            {
                _colliders.Remove(c);
                if (c.Id < ColliderById.Count && ColliderById[c.Id] == c) ColliderById[c.Id] = null;
                _tracker.ForgetCollider(c);
                _dirty = true;
            }
            else if (components[i] is RigidBody rb)
            {
                _rigidBodies.Remove(rb);
                _dirty = true;
            }
        }
        if (_byOwner.ContainsKey(go)) _dirty = true;
    }

    /// <summary>A collider was switched on or off: bring the bodies in line at the next sync.</summary>
    public void Toggled() => _dirty = true;

    /// <summary>The body an object belongs to: its own, or the one of the nearest parent that has one.</summary>
    public PhysicsBody? BodyOf(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (_byOwner.TryGetValue(t.GameObject, out var body)) return body;
        return null;
    }

    public void Clear()
    {
        _world?.Dispose();
        _world = null;
        foreach (var b in _bodies)
        {
            if (b.Rb != null) b.Rb.Body = null;
            foreach (var c in b.Colliders) c.Body = null;
        }
        _colliders.Clear();
        _rigidBodies.Clear();
        _bodies.Clear();
        _byOwner.Clear();
        BodyById.Clear();
        ColliderById.Clear();
        _rearranged.Clear();
        _tracker.Clear();
        _dirty = false;
        _gravity = DefaultGravity;
        _substeps = DefaultSubsteps;
        _ccdPasses = DefaultCcdPasses;
    }

    private void EnsureWorld()
    {
        if (_world != null) return;
        _world = new World
        {
            Gravity = _gravity,
            SolveMode = SolveMode.Deterministic,
            SubstepCount = _substeps,
            CcdIterations = _ccdPasses,
        };
        _world.NarrowPhaseFilter = new TriggerFilter(_world.NarrowPhaseFilter, _tracker);
    }

    /// <summary>Brings the Jitter bodies in line with the components: one body per rigid body or lone collider object.</summary>
    public void Sync()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_world == null && _colliders.Count == 0 && _rigidBodies.Count == 0) { _rearranged.Clear(); return; }
        EnsureWorld();

        foreach (var b in _bodies)
        {
            b.Wanted = false;
            b.WantedRb = null;
            b.WantedColliders.Clear();
        }
        foreach (var rb in _rigidBodies)
        {
            var go = rb.GameObject;
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var b = BodyFor(go);
            if (b.WantedRb != null) continue; // a second rigid body on one object adds nothing
            b.WantedRb = rb;
            b.Wanted = true;
        }
        foreach (var c in _colliders)
        {
            var go = c.GameObject;
            if (!c.Enabled || go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var b = BodyFor(OwnerOf(c));
            b.WantedColliders.Add(c);
            b.Wanted = true;
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Wanted)
            {
                Drop(b);
                _bodies.RemoveAt(i--);
                continue;
            }
            if (b.Jitter == null || b.Rb != b.WantedRb || !SameColliders(b) || UnderRearranged(b)) Build(b);
        }
        _rearranged.Clear();
    }

    private PhysicsBody BodyFor(GameObject owner)
    {
        if (_byOwner.TryGetValue(owner, out var b)) return b;
        b = new PhysicsBody(BodyById.Count, owner);
        BodyById.Add(b);
        _byOwner.Add(owner, b);
        _bodies.Add(b);
        return b;
    }

    /// <summary>The nearest object up the parent chain with a rigid body, else the collider's own object.</summary>
    private GameObject OwnerOf(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<RigidBody>();
            if (rb != null && _rigidBodies.Contains(rb)) return t.GameObject;
        }
        return c.GameObject;
    }

    private static bool SameColliders(PhysicsBody b)
    {
        if (b.Colliders.Count != b.WantedColliders.Count) return false;
        for (int i = 0; i < b.Colliders.Count; i++)
            if (b.Colliders[i] != b.WantedColliders[i]) return false;
        return true;
    }

    /// <summary>A body whose owner or colliders sit under an object that was switched or re-parented is rebuilt (its layout may differ).</summary>
    private bool UnderRearranged(PhysicsBody b)
    {
        if (_rearranged.Count == 0) return false;
        foreach (var go in _rearranged)
        {
            if (IsUnder(b.Owner, go)) return true;
            foreach (var c in b.WantedColliders)
                if (IsUnder(c.GameObject, go)) return true;
        }
        return false;
    }

    private static bool IsUnder(GameObject child, GameObject root)
    {
        for (var t = child.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    private void Drop(PhysicsBody b)
    {
        if (b.Jitter != null)
        {
            if (b.Rb != null)
            {
                b.Rb.StoredVelocity = b.Jitter.Velocity;
                b.Rb.StoredAngularVelocity = b.Jitter.AngularVelocity;
            }
            _tracker.ForgetArbiters(b.Jitter);
            _world!.Remove(b.Jitter);
            b.Jitter = null;
        }
        _tracker.ForgetBody(b);
        if (b.Rb != null && b.Rb.Body == b) b.Rb.Body = null;
        foreach (var c in b.Colliders) if (c.Body == b) c.Body = null;
        b.Colliders.Clear();
        b.Shapes.Clear();
        _byOwner.Remove(b.Owner);
        BodyById[b.Id] = null;
    }

    /// <summary>(Re)builds the Jitter body of a record from its wanted rigid body and colliders.</summary>
    private void Build(PhysicsBody b)
    {
        var world = _world!;
        var t = b.Owner.Transform;
        Vector3 ownerPos = t.Position;
        Quaternion ownerRot = t.Rotation;

        // A rebuilt body stays where it was, so the step sees any move since and sweeps it.
        Vector3 pos = ownerPos, vel = Vector3.Zero, spin = Vector3.Zero;
        JVector pendingVel = JVector.Zero, pendingSpin = JVector.Zero;
        Quaternion rot = ownerRot;
        var old = b.Jitter;
        bool carryPending = old is { MotionType: MotionType.Dynamic } && b.Rb == b.WantedRb;
        if (old != null)
        {
            pos = old.Position;
            rot = old.Orientation;
            vel = old.Velocity;
            spin = old.AngularVelocity;
            // Jitter applies gravity one step late; carry the change it had lined up so a rebuild does not stall the body.
            pendingVel = old.Data.DeltaVelocity;
            pendingSpin = old.Data.DeltaAngularVelocity;
            if (b.Rb != null && b.Rb != b.WantedRb) { b.Rb.StoredVelocity = vel; b.Rb.StoredAngularVelocity = spin; }
            _tracker.ForgetArbiters(old);
            world.Remove(old);
            b.Jitter = null;
        }
        else
        {
            b.LastPosition = ownerPos;
            b.LastRotation = ownerRot;
        }
        if (b.Rb != b.WantedRb)
        {
            if (b.Rb != null && b.Rb.Body == b) b.Rb.Body = null;
            b.Rb = b.WantedRb;
            if (b.Rb != null) { vel = b.Rb.StoredVelocity; spin = b.Rb.StoredAngularVelocity; }
        }
        else if (old == null && b.Rb != null)
        {
            vel = b.Rb.StoredVelocity;
            spin = b.Rb.StoredAngularVelocity;
        }
        if (b.Rb != null) b.Rb.Body = b;

        foreach (var c in b.Colliders)
            if (c.Body == b && !b.WantedColliders.Contains(c)) { c.Body = null; _tracker.ForgetCollider(c); }
        b.Colliders.Clear();
        b.Colliders.AddRange(b.WantedColliders);
        b.Shapes.Clear();

        var jb = world.CreateRigidBody();
        jb.Tag = b;
        b.Jitter = jb;
        float smallest = float.PositiveInfinity;
        JQuaternion identity = JQuaternion.Identity;
        JVector origin = JVector.Zero;
        foreach (var c in b.Colliders)
        {
            c.Body = b;
            var shape = BuildShape(c, b, ownerPos, ownerRot);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            b.Shapes.Add(shape);
            shape.CalculateBoundingBox(in identity, in origin, out var box);
            var size = box.Max - box.Min;
            smallest = MathF.Min(smallest, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        }
        b.SweepDistance = float.IsFinite(smallest) ? 0.5f * smallest : float.PositiveInfinity;
        jb.Position = pos;
        jb.Orientation = rot;
        jb.BeginCollide += _tracker.OnBeginCollide;
        jb.EndCollide += _tracker.OnEndCollide;
        ApplyMotion(b);
        if (jb.MotionType == MotionType.Dynamic)
        {
            jb.Velocity = vel;
            jb.AngularVelocity = spin;
            if (carryPending)
            {
                ref var data = ref jb.Data;
                data.DeltaVelocity = pendingVel;
                data.DeltaAngularVelocity = pendingSpin;
            }
        }
        else if (old == null && b.Shapes.Count > 0) _probe.SeedStandingTouches(world, b);
    }

    /// <summary>Motion type and the rigid body's settings onto the Jitter body.</summary>
    public static void ApplyMotion(PhysicsBody b)
    {
        var jb = b.Jitter!;
        var rb = b.Rb;
        if (rb == null)
        {
            jb.MotionType = b.EverMoved ? MotionType.Kinematic : MotionType.Static;
            return;
        }
        if (rb.isKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            return;
        }
        jb.MotionType = MotionType.Dynamic;
        SetMass(jb, rb.mass);
        jb.AffectedByGravity = rb.useGravity;
        jb.EnableCcd = rb.continuousCollision;
        b.InvalidateDamping();
    }

    /// <summary>Mass with the inertia of the body's shapes scaled to it.</summary>
    public static void SetMass(Jitter2.Dynamics.RigidBody jb, float mass)
    {
        try { jb.SetMassInertia(mass); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Collapsed shapes give an inertia Jitter cannot invert; a plain one keeps the body usable.
            var inertia = JSymmetricMatrix.Identity * mass;
            jb.SetMassInertia(in inertia, mass);
        }
    }

    /// <summary>A collider's volume in its body's frame, sized by the collider object's world scale.</summary>
    private static ColliderShape BuildShape(Collider c, PhysicsBody body, Vector3 ownerPos, Quaternion ownerRot)
    {
        var ct = c.Transform;
        var scale = Vector3.Abs(ct.LossyScale);
        var inverse = Quaternion.Inverse(ownerRot);
        var offset = Vector3.Transform(ct.TransformPoint(c.center) - ownerPos, inverse);
        var local = Quaternion.Normalize(inverse * ct.Rotation * c.AxisRotation);
        if (!JitterConvert.IsFinite(offset)) offset = Vector3.Zero;
        if (!float.IsFinite(local.X + local.Y + local.Z + local.W)) local = Quaternion.Identity;
        return new ColliderShape(c.CreateShape(scale), offset, JitterConvert.ToMatrix(local), c, body);
    }
}
