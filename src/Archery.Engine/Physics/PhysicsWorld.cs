using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Archery.Engine;

/// <summary>
/// Physics of the loaded scene, on Jitter2. Colliders and rigid bodies register themselves when attached;
/// the Jitter bodies are built at the next step (or ray cast), so builders can set sizes after AddComponent.
///
/// One step (<see cref="Step"/>, after all FixedUpdate calls):
///  1. rebuild bodies whose colliders, rigid body, activity or parents changed
///  2. push transform poses of bodies moved by their transform (as velocities, so they push what they
///     meet); apply teleports and the forces of dynamic bodies
///  3. step Jitter (single thread, deterministic solver)
///  4. write dynamic poses back to their transforms
///  5. sweep the bodies moved by their transform (and fast dynamic ones) between their start and end pose
///  6. deliver first touches: OnCollisionEnter / OnTriggerEnter on the calling thread, in a fixed order
///
/// Ray casts and contacts see the poses as of the last step.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly BodyRegistry _registry = new();
    private readonly List<PhysicsBody> _movers = new();

    // Ray cast filters are built once; these fields carry the options of the current call.
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.RayCastFilterPost _rayCollect;
    private bool _rayTriggers;
    private readonly List<(ColliderShape Shape, float Lambda, Vector3 Normal)> _rayHits = new();

    internal PhysicsWorld()
    {
        _rayPre = proxy => proxy is ColliderShape s && (_rayTriggers || !s.Collider.isTrigger);
        _rayPost = result => !StartsInside(result);
        _rayCollect = result =>
        {
            if (!StartsInside(result) && result.Entity is ColliderShape s) _rayHits.Add((s, result.Lambda, result.Normal));
            return false;
        };
    }

    /// <summary>Gravity of the loaded scene; like the other settings here, each scene starts from the default.</summary>
    public Vector3 Gravity
    {
        get => _registry.Gravity;
        set { if (JitterConvert.IsFinite(value)) _registry.Gravity = value; }
    }

    /// <summary>Solver substeps per physics step (1 to 8); more keep stacks steadier at a higher cost.</summary>
    public int Substeps
    {
        get => _registry.Substeps;
        set => _registry.Substeps = Math.Clamp(value, 1, 8);
    }

    /// <summary>
    /// Passes per step that look for the collisions of bodies with continuous collision (1 to 8, 4 at
    /// first). Later passes only catch collisions caused by the responses to earlier ones, and each
    /// pass costs a solve of the bodies involved.
    /// </summary>
    public int ContinuousCollisionPasses
    {
        get => _registry.CcdPasses;
        set => _registry.CcdPasses = Math.Clamp(value, 1, 8);
    }

    /// <summary>
    /// The next pose change of the object's body is a jump, not a move: nothing on the way is swept or
    /// touched (for putting a used arrow back on the bow).
    /// </summary>
    public void Teleport(GameObject go)
    {
        var body = _registry.BodyOf(go);
        if (body != null) body.TeleportPending = true;
    }

    // ---- ray casts ---------------------------------------------------------------------

    /// <summary>
    /// Nearest collider along a ray within <paramref name="maxDistance"/>. Triggers are skipped unless
    /// <paramref name="includeTriggers"/>; a collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = false)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, maxDistance)) return false;
        _rayTriggers = includeTriggers;
        var tree = _registry.World!.DynamicTree;
        JVector o = origin, d = direction;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(o, d, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : tree.RayCast(o, d, MathF.BitIncrement(maxDistance), _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        hit = MakeHit(origin, direction, shape, lambda, normal);
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = false)
        => Raycast(ray.origin, ray.direction, out hit, maxDistance, includeTriggers);

    /// <summary>Every collider along a ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, bool includeTriggers = false)
    {
        if (!PrepareRay(origin, ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        _rayTriggers = includeTriggers;
        _rayHits.Clear();
        var tree = _registry.World!.DynamicTree;
        JVector o = origin, d = direction;
        if (float.IsPositiveInfinity(maxDistance)) tree.RayCast(o, d, _rayPre, _rayCollect, out _, out _, out _);
        else tree.RayCast(o, d, MathF.BitIncrement(maxDistance), _rayPre, _rayCollect, out _, out _, out _);
        var hits = new RaycastHit[_rayHits.Count];
        for (int i = 0; i < hits.Length; i++) hits[i] = MakeHit(origin, direction, _rayHits[i].Shape, _rayHits[i].Lambda, _rayHits[i].Normal);
        _rayHits.Clear();
        Array.Sort(hits, static (a, b) => a.distance.CompareTo(b.distance));
        return hits;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, bool includeTriggers = false)
        => RaycastAll(ray.origin, ray.direction, maxDistance, includeTriggers);

    private bool PrepareRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        _registry.Sync();
        if (_registry.World == null || !JitterConvert.IsFinite(origin) || !JitterConvert.IsFinite(direction)) return false;
        if (!(maxDistance >= 0)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f)) return false;
        direction /= len;
        return true;
    }

    private static bool StartsInside(DynamicTree.RayCastResult r) => r.Lambda <= 0f && r.Normal.LengthSquared() == 0f;

    private static RaycastHit MakeHit(Vector3 origin, Vector3 direction, ColliderShape shape, float lambda, Vector3 normal) => new()
    {
        point = origin + direction * lambda,
        normal = normal,
        distance = lambda,
        collider = shape.Collider,
        gameObject = shape.Body.Owner,
    };

    // ---- called by components and the engine ------------------------------------------

    internal void Register(Collider collider) => _registry.Register(collider);
    internal void Register(RigidBody body) => _registry.Register(body);

    /// <summary>The object or one of its parents was switched on or off, or moved to another parent.</summary>
    internal void OnActiveChanged(GameObject go) => _registry.Rearranged(go);

    internal void OnObjectRemoved(GameObject go) => _registry.Removed(go);

    /// <summary>A collider switched on or off: the bodies are brought in line before the next step or ray cast.</summary>
    internal void OnColliderToggled() => _registry.Toggled();

    /// <summary>A rigid body switched between kinematic and dynamic: it carries on from where its transform is.</summary>
    internal void OnMotionChanged(PhysicsBody body)
    {
        if (body.Jitter == null) return;
        BodyRegistry.ApplyMotion(body);
        var t = body.Owner.Transform;
        body.LastPosition = t.Position;
        body.LastRotation = t.Rotation;
        body.Jitter.Position = body.LastPosition;
        body.Jitter.Orientation = body.LastRotation;
    }

    /// <summary>A scene change: every body goes, and the settings a scene may tune start from their defaults again.</summary>
    internal void Clear() => _registry.Clear();

    internal void Dispose() => _registry.Clear();

    /// <summary>Bodies in the world (for tools and tests).</summary>
    internal int BodyCount => _registry.Bodies.Count;

    // ---- the step ----------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        _registry.Sync();
        var world = _registry.World;
        var bodies = _registry.Bodies;
        if (world == null || bodies.Count == 0) return;
        var tracker = _registry.Tracker;

        tracker.BeginStep();
        for (int i = 0; i < bodies.Count; i++) BodyMotion.BeforeStep(bodies[i], dt);
        world.Step(dt, false);
        for (int i = 0; i < bodies.Count; i++) BodyMotion.AfterStep(bodies[i]);
        ProbeMotion(world, bodies);
        tracker.FinishStep();
        tracker.Deliver();
    }

    /// <summary>
    /// Sweeps what moved, the farthest mover first (and each mover's hits in order along its way), so a
    /// fast arrow's first touch is the face it meets first even when the target moves too; then tests
    /// what stands still but must notice what it stands in.
    /// </summary>
    private void ProbeMotion(Jitter2.World world, List<PhysicsBody> bodies)
    {
        var probe = _registry.Probe;
        _movers.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.Shapes.Count == 0) continue;
            pb.SweepLength = Vector3.Distance(pb.StepStartPosition, pb.IsDynamic ? pb.Jitter!.Position : pb.LastPosition);
            if (pb.TransformDriven ? pb.MovedByTransform : pb.SweepLength > pb.SweepDistance) _movers.Add(pb);
        }
        if (_movers.Count > 1) _movers.Sort(FarthestFirst.Comparison);
        foreach (var pb in _movers)
        {
            if (pb.IsDynamic) probe.Sweep(world, pb, pb.StepStartPosition, pb.Jitter!.Position, pb.Jitter.Orientation);
            else probe.Sweep(world, pb, pb.StepStartPosition, pb.LastPosition, pb.LastRotation);
            pb.Checked = true;
        }
        _movers.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            // A kinematic body standing still still notices what moves into it; a jump tests where it landed.
            if (pb.Shapes.Count == 0 || !pb.TransformDriven || pb.MovedByTransform || (pb.Rb == null && !pb.Jumped)) continue;
            probe.Overlap(world, pb);
            pb.Checked = true;
        }
    }

    private sealed class FarthestFirst : IComparer<PhysicsBody>
    {
        public static readonly FarthestFirst Instance = new();
        // Sorting with a comparer object makes a new delegate of its Compare on every sort; this one is made once.
        public static readonly Comparison<PhysicsBody> Comparison = Instance.Compare;
        public int Compare(PhysicsBody? x, PhysicsBody? y)
        {
            int c = y!.SweepLength.CompareTo(x!.SweepLength);
            return c != 0 ? c : x.Id.CompareTo(y.Id);
        }
    }
}
