using Archery.Engine;

namespace Archery.Game.Props;

/// <summary>
/// Carries its object along a <see cref="Rail"/> at a steady speed, node to node, blending position
/// and rotation; in a loop it goes on from node 1 after the last node (node 0 is the rail's own
/// object, so a closed ride puts its last node where node 1 is). A negative speed runs backwards.
/// </summary>
public class MoveCam : Component
{
    public Rail? rail;
    public float speed = 2f;
    public bool isLoop;
    private int currentSeg;
    private float transition;
    private bool isComplated;

    /// <summary>Whether the ride has ended (a rail without a loop, run to its end).</summary>
    public bool IsComplete => isComplated;

    protected override void Update()
    {
        if (rail == null || isComplated) return;
        var nodes = rail.nodes;
        if (currentSeg < 0 || currentSeg >= nodes.Count - 1) { isComplated = true; return; }

        float length = (nodes[currentSeg + 1].Transform.Position - nodes[currentSeg].Transform.Position).Length();
        // Two nodes in one place cannot be timed: such a segment is passed at once, the way the ride goes.
        if (length > 0f) transition += Time.deltaTime / length * speed;
        else if (speed != 0f) transition = speed > 0f ? 2f : -1f;

        if (transition > 1f) { transition = 0f; currentSeg++; }
        else if (transition < 0f) { transition = 1f; currentSeg--; }

        if (isLoop && currentSeg == nodes.Count - 1) currentSeg = 1;
        if (currentSeg < 0 || currentSeg >= nodes.Count - 1) { isComplated = true; return; }

        Transform.Position = rail.LinarPosition(currentSeg, transition);
        Transform.Rotation = rail.Orientation(currentSeg, transition);
    }
}
