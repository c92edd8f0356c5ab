using Archery.Engine;
using Archery.Game.Platforms;
using Archery.Game.Props;

namespace Archery.Game.Scenes;

/// <summary>
/// The stage's opening ride: a camera rides a rail from the target back to the archer's eye while the
/// opening banner shows, and hands over to the aiming view there. A press skips it, and goes on to
/// the bow as any press does, so the stage plays exactly as it would without the ride.
/// </summary>
public class openingRide : Component
{
    public MoveCam? mover;
    /// <summary>The rail's last node, put on the aiming camera's pose at set-up so the hand-over does not jump.</summary>
    public GameObject? lastNode;
    public Transform? aimCamera;
    /// <summary>Seconds the ride takes; its speed follows from the rail's length.</summary>
    public float rideTime = 1.3f;

    protected override void Start()
    {
        if (lastNode != null && aimCamera != null)
        {
            lastNode.Transform.Position = aimCamera.Position;
            lastNode.Transform.Rotation = aimCamera.Rotation;
        }
        if (mover?.rail is { } rail && rideTime > 0)
        {
            // The rail's nodes are its own object and its markers in order: add up the segments.
            float length = 0;
            var prev = rail.GameObject.Transform.Position;
            Walk(rail.GameObject.Transform, ref prev, ref length);
            if (length > 0) mover.speed = length / rideTime;
        }
    }

    private static void Walk(Transform node, ref System.Numerics.Vector3 prev, ref float length)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.GameObject.ActiveInHierarchy) continue;
            length += (child.Position - prev).Length();
            prev = child.Position;
            Walk(child, ref prev, ref length);
        }
    }

    protected override void Update()
    {
        // Under a full-screen advert the ride holds at its start, and a tap belongs to the advert.
        bool covered = Platform.Adverts(Engine).FullScreenShowing;
        if (mover != null) mover.Enabled = !covered;
        if (covered) return;
        if (mover == null || mover.IsComplete || Input.GetMouseButtonDown(0) || Input.touchCount > 0) Skip();
    }

    /// <summary>Ends the ride at once: the aiming view shows.</summary>
    public void Skip() => GameObject.SetActive(false);
}
