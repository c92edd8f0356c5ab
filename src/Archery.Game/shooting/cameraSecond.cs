using System.Numerics;
using Archery.Engine;

namespace Archery.Game.Shooting;

/// <summary>An extra view that, while an arrow is in the air, eases sideways in boss mode and never sinks below its start height.</summary>
public class cameraSecond : Component
{
    public GameObject? arrowObj;
    public float smooth = 1f;
    public bool isBoss;
    public float bossCameraPos;
    public Vector3 offset;
    public float lowY;

    protected override void Awake() => lowY = Transform.Position.Y;

    protected override void Update()
    {
        var arrow = FindWithTag("arrow");
        if (arrow == null) return;
        arrowObj = arrow;
        offset = Transform.Position - arrow.Transform.Position;
        var basePoint = arrow.Transform.Position + offset;
        var target = isBoss ? new Vector3(bossCameraPos, basePoint.Y - 4f, basePoint.Z) : new Vector3(basePoint.X, basePoint.Y - 4f, basePoint.Z);
        Transform.Position = MathEx.Lerp(Transform.Position, target, smooth * Time.deltaTime);
        var p = Transform.Position;
        if (p.Y < lowY) Transform.Position = new Vector3(p.X, lowY, p.Z);
    }

    public void CameraFollow(Vector3 position) { }
}
