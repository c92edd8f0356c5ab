using Archery.Engine;
using Archery.Game.Shooting;

namespace Archery.Game.Stage;

/// <summary>
/// Guard on the cancel control: while the pointer rests on it a release cancels the shot; a second
/// after the pointer leaves, shooting is allowed again.
/// </summary>
public class cancelButton : Component
{
    private raycastShoot? theRaycastShoot;
    private float exitStartTime = 1f;
    private bool isExite;

    protected override void Start()
    {
        theRaycastShoot = Find("Main Camera")?.GetComponent<raycastShoot>();
        exitStartTime = Time.time + 1f;
    }

    protected override void OnPointerEnter()
    {
        Print("The cursor entered the selectable UI element.");
        if (theRaycastShoot != null) theRaycastShoot.isStop = true;
        isExite = false;
    }

    protected override void OnPointerExit()
    {
        isExite = true;
        exitStartTime = Time.time + 1f;
        Print("The cursor exited the selectable UI element.");
    }

    protected override void Update()
    {
        if (exitStartTime < Time.time && isExite && theRaycastShoot != null) theRaycastShoot.isStop = false;
    }
}
