using System.Numerics;
using Archery.Engine;
using Archery.Game.UI;

namespace Archery.Game.Shooting;

/// <summary>
/// A short streak behind a flying arrow: thin segments through the places its tail passed in the
/// last few frames, thinning toward the end. They live in the world, not on the arrow, and go with it.
/// </summary>
public class arrowTrail : Component
{
    public const int Segments = 5;
    public float width = 0.01f;
    public Color color = new(255, 252, 236, 130);
    /// <summary>
    /// The chase camera that rides behind the arrow: while it rides, the trail would run right past its
    /// lens as a broad band, so the trail shows only once that camera has let the arrow go.
    /// </summary>
    public Transform? rider;

    private readonly Vector3[] _points = new Vector3[Segments + 1];
    private readonly GameObject?[] _segments = new GameObject?[Segments];
    private int _count;

    protected override void Start()
    {
        for (int i = 0; i < Segments; i++)
        {
            var fade = new Color(color.r, color.g, color.b, (byte)(color.a * (1f - i / (float)Segments)));
            var seg = Kit.Mesh(Engine, "Trail", null, MeshKind.Box, Vector3.Zero, Vector3.One, fade, unlit: true);
            seg.SetActive(false);
            _segments[i] = seg;
        }
    }

    protected override void Update()
    {
        // Newest first: shift the older points down and take the tail's place now.
        for (int i = Segments; i > 0; i--) _points[i] = _points[i - 1];
        _points[0] = Transform.Position - Transform.Forward * ArrowModels.Length;
        if (_count < _points.Length) _count++;
        bool ridden = rider != null && !rider.GameObject.IsDestroyed && rider.Parent == Transform && rider.GameObject.ActiveInHierarchy;

        for (int i = 0; i < Segments; i++)
        {
            var seg = _segments[i];
            if (seg == null || seg.IsDestroyed) continue;
            var a = _points[i];
            var b = _points[i + 1];
            var d = a - b;
            float len = d.Length();
            bool shown = !ridden && i + 1 < _count && len > 1e-3f && len < 10f;
            if (seg.ActiveSelf != shown) seg.SetActive(shown);
            if (!shown) continue;
            float w = width * (1f - 0.15f * i);
            seg.Transform.Position = (a + b) * 0.5f;
            seg.Transform.Rotation = MathEx.LookRotation(d / len);
            seg.Transform.LocalScale = new Vector3(w, w, len);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var seg in _segments)
            if (seg != null && !seg.IsDestroyed) Destroy(seg);
    }
}
