using System.Numerics;
using Archery.Engine;
using Archery.Game.UI;

namespace Archery.Game.Props;

/// <summary>
/// A puff of splinters or dust where an arrow strikes: a few chips thrown out of the point that
/// fall and shrink away in well under a second, then the puff removes itself.
/// </summary>
public class strikePuff : Component
{
    public const int Chips = 9;
    public float lifeTime = 0.55f;

    private readonly Transform[] _chips = new Transform[Chips];
    private readonly Vector3[] _velocity = new Vector3[Chips];
    private readonly float[] _size = new float[Chips];
    private float _age;

    /// <summary>Throws a puff of <paramref name="color"/> out of <paramref name="point"/>, back toward the archer.</summary>
    public static GameObject Spawn(GameEngine e, Vector3 point, Color color)
    {
        var root = Kit.Obj(e, "StrikePuff", null, point);
        var puff = root.AddComponent<strikePuff>();
        for (int i = 0; i < Chips; i++)
        {
            // Spread evenly on a cone opening toward the archer (no random numbers: the stage's own draws stay as they are).
            float turn = i * 2.39996f;
            float lift = 0.35f + 0.65f * ((i * 7) % Chips) / (float)Chips;
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(turn) * lift, MathF.Sin(turn) * lift + 0.3f, -1f));
            puff._velocity[i] = dir * (1.6f + 0.5f * (i % 3));
            puff._size[i] = 0.035f + 0.012f * (i % 4);
            var tint = Color.Lerp(color, i % 2 == 0 ? Color.White : Color.Black, 0.15f);
            puff._chips[i] = Kit.Mesh(e, "Chip", root.Transform, MeshKind.Box, Vector3.Zero, new Vector3(puff._size[i]), tint, Kit.Euler(i * 37f, i * 53f, 0)).Transform;
        }
        return root;
    }

    /// <summary>An arrow struck the target's face at <paramref name="point"/>: straw flies and the face rocks.</summary>
    public static void OnTarget(GameEngine e, GameObject? struck, Vector3 point)
    {
        Spawn(e, point, RingTarget.Straw);
        if (struck != null && !struck.IsDestroyed) struck.GetComponentInParent<targetShake>()?.Shake();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _age += dt;
        if (_age >= lifeTime)
        {
            Destroy(GameObject);
            return;
        }
        float shrink = 1f - _age / lifeTime;
        for (int i = 0; i < Chips; i++)
        {
            _velocity[i] += new Vector3(0, -6f * dt, 0);
            var c = _chips[i];
            c.LocalPosition += _velocity[i] * dt;
            c.LocalScale = new Vector3(_size[i] * shrink);
        }
    }
}
