/*
 * Stores a pose relative to the parent and works out world values on each read by recursing up the
 * parent chain, so moving a parent moves its descendants with no update step. World setters run
 * the other way, turning the given value into a local one. SetParent, AttachNew and Unlink change
 * the parent reference and the parent's child list together, and only SetParent notifies the
 * GameObject.
 */
using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// Pose of a scene object. Axes: +X right, +Y up, +Z forward (the shooting direction).
/// Rotations are unit quaternions; Euler angles are degrees applied Z, then X, then Y.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    public GameObject GameObject { get; }

    internal Transform(GameObject owner) => GameObject = owner;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>
    /// Multiplied axis by axis with rotation ignored. Under a parent scaled (2,1,1), a child turned
    /// 90° about Y still reports (2,1,1), although it is the child's own Z axis that is stretched.
    /// </summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set
        {
            var v = Quaternion.Normalize(value);
            // Solves parent * local = world for local; the inverse has to stand on the left
            // because the right-hand factor is applied first.
            _localRotation = _parent == null ? v : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * v);
        }
    }

    /// <summary>World Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles { get => MathEx.ToEuler(Rotation); set => Rotation = MathEx.FromEuler(value); }
    /// <summary>
    /// Angles may read back as another triple for the same rotation: setting X to -30 reads 330,
    /// and (100,0,0) reads about (80,180,180).
    /// </summary>
    public Vector3 LocalEulerAngles { get => MathEx.ToEuler(_localRotation); set => LocalRotation = MathEx.FromEuler(value); }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotate, then move. With position (1,0,0), scale 2 and a 90° turn about Y,
        // local (0,0,1) becomes (0,0,2), then (2,0,0), then (3,0,0) in the parent's space.
        var p = _localPosition + Vector3.Transform(local * _localScale, _localRotation);
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // The ancestors are undone first because TransformPoint applies them last; then this
        // object's move, turn and scale are undone in that order.
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        // An axis scaled to zero has no inverse, so it yields 0 rather than infinity or NaN.
        return new Vector3(
            _localScale.X == 0 ? 0 : p.X / _localScale.X,
            _localScale.Y == 0 ? 0 : p.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : p.Z / _localScale.Z);
    }

    /// <summary>
    /// Only rotation is applied, so scale and position have no effect and the vector keeps its
    /// length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>World matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // With row vectors the leftmost factor acts first, giving the same scale, rotate, move
            // order as TransformPoint.
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? m : m * _parent.LocalToWorld;
        }
    }

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the world position and rotation stay as they were.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too. A
        // cycle would make the recursive world getters run without end, and checking before any
        // change leaves the links intact when this throws.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("cannot parent " + GameObject.Name + " under its own child");
        // These must be read before relinking, since they are computed through the old parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: a world scale of 2 under a parent scaled 4 gives
            // a local scale of 0.5.
            _localScale = new Vector3(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }
        // Runs last, so the handler sees the new links and the final pose.
        GameObject.OnParentChanged();
    }

    /// <summary>Links a new object under its parent, keeping its local pose; a new object has nothing to tell.</summary>
    internal void AttachNew(Transform parent)
    {
        // Expects an object with no parent yet, as nothing here removes it from an earlier
        // parent's list or checks for a cycle.
        _parent = parent;
        parent._children.Add(this);
    }

    /// <summary>Leaves the parent without working out a pose: the object is being removed.</summary>
    internal void Unlink()
    {
        // The object's own children stay linked to it.
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// Searches direct children only and returns the first match, or null when there is none.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>
    /// The new turn is the right-hand factor, so it is made about the object's own axes rather than
    /// the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathEx.FromEuler(eulerDegrees);
    /// <summary>
    /// A target closer than about 1e-6 units gives no usable direction, so the rotation is left
    /// alone.
    /// </summary>
    public void LookAt(Vector3 worldTarget) { var d = worldTarget - Position; if (d.LengthSquared() > 1e-12f) Rotation = MathEx.LookRotation(d, Vector3.UnitY); }
}
