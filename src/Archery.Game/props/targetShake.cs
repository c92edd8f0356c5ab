using System.Numerics;
using Archery.Engine;

namespace Archery.Game.Props;

/// <summary>
/// A target whose face rocks back for a moment when an arrow strikes it. Only the face's look moves:
/// its ring colliders stay put, so the rocking costs the physics nothing and never changes a score.
/// A face drawn with the still scenery leaves that batch at its first strike and is drawn on its own.
/// </summary>
public class targetShake : Component
{
    /// <summary>First swing in degrees, how long it rings, and how many swings a second.</summary>
    public float angle = 2.2f;
    public float duration = 0.4f;
    public float frequency = 7f;

    private readonly List<(Transform Look, Quaternion AtRest)> _looks = new();
    private readonly List<MeshRenderer> _renderers = new();
    private float _age = -1f;

    public bool Shaking => _age >= 0f;

    public void Shake()
    {
        if (_looks.Count == 0) FindLooks();
        _age = 0f;
    }

    /// <summary>The meshes of the face that carry no collider of their own (the discs, lines and cross).</summary>
    private void FindLooks()
    {
        GameObject.GetComponentsInChildren(_renderers);
        foreach (var r in _renderers)
        {
            if (r.GetComponent<Collider>() != null) continue;
            r.isStatic = false;
            _looks.Add((r.Transform, r.Transform.LocalRotation));
        }
    }

    protected override void Update()
    {
        if (_age < 0f) return;
        _age += Time.deltaTime;
        float a = 0f;
        if (_age >= duration) _age = -1f;
        else
        {
            float t = _age / duration;
            a = angle * MathF.Sin(t * duration * frequency * MathF.PI * 2f) * (1f - t) * (1f - t);
        }
        var wobble = MathEx.FromEuler(a, 0, 0);
        foreach (var (look, rest) in _looks) look.LocalRotation = Quaternion.Concatenate(rest, wobble);
    }
}
