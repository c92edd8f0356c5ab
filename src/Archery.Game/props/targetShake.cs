using Archery.Engine;

namespace Archery.Game;

/// <summary>A target that rocks back on its stand for a moment when an arrow strikes it.</summary>
public class targetShake : Component
{
    /// <summary>First swing in degrees, how long it rings, and how many swings a second.</summary>
    public float angle = 2.2f;
    public float duration = 0.4f;
    public float frequency = 7f;

    private System.Numerics.Quaternion _rest;
    private float _age = -1f;

    public bool Shaking => _age >= 0f;

    protected override void Start() => _rest = Transform.LocalRotation;

    public void Shake()
    {
        if (_age < 0f) _rest = Transform.LocalRotation;
        _age = 0f;
    }

    protected override void Update()
    {
        if (_age < 0f) return;
        _age += Time.deltaTime;
        if (_age >= duration)
        {
            _age = -1f;
            Transform.LocalRotation = _rest;
            return;
        }
        float t = _age / duration;
        float a = angle * MathF.Sin(t * duration * frequency * MathF.PI * 2f) * (1f - t) * (1f - t);
        Transform.LocalRotation = _rest * MathEx.FromEuler(a, 0, 0);
    }
}
