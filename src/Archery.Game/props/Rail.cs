using System.Numerics;
using Archery.Engine;

namespace Archery.Game.Props;

/// <summary>
/// A camera rail: its own object and, below it, the marker objects it runs through. Node 0 is the
/// rail's object; then every shown descendant, depth first, parents before their children.
/// </summary>
public class Rail : Component
{
    public List<GameObject> nodes = new();

    protected override void Start()
    {
        nodes.Clear();
        Collect(GameObject);
    }

    private void Collect(GameObject node)
    {
        nodes.Add(node);
        var children = node.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveInHierarchy) Collect(children[i].GameObject);
    }

    /// <summary>The straight line from node <paramref name="seg"/> to the next, <paramref name="ratio"/> of the way (clamped to 0–1).</summary>
    public Vector3 LinarPosition(int seg, float ratio)
        => Vector3.Lerp(nodes[seg].Transform.Position, nodes[seg + 1].Transform.Position, MathEx.Clamp01(ratio));

    /// <summary>The normalised blend of the rotations of node <paramref name="seg"/> and the next, <paramref name="ratio"/> of the way (clamped to 0–1).</summary>
    public Quaternion Orientation(int seg, float ratio)
        => Quaternion.Lerp(nodes[seg].Transform.Rotation, nodes[seg + 1].Transform.Rotation, MathEx.Clamp01(ratio));
}
