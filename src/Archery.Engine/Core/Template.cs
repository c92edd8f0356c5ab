using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// A named factory that builds an object tree with its tuned values. The template carries its own
/// rotation, which <see cref="GameEngine.Instantiate(Template)"/> uses when no rotation is given.
/// </summary>
public sealed class Template
{
    public string Name { get; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    private readonly Func<GameEngine, GameObject> _build;

    public Template(string name, Func<GameEngine, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    internal GameObject Build(GameEngine engine) => _build(engine);
}
