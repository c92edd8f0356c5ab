using Archery.Engine;

namespace Archery.Desktop;

/// <summary>
/// Says which ring lies under the crosshair, by a physics ray through the exact screen centre: what
/// the player sees under the cross is what the ray meets.
/// </summary>
public sealed class DemoAimReadout : Component
{
    public UiText? readout;
    public float range = 500f;

    private string _last = "";

    protected override void LateUpdate()
    {
        var cam = GetComponent<Camera>();
        if (cam == null || readout == null) return;
        var ray = cam.ScreenPointToRay(new System.Numerics.Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f));
        string tag = Physics.Raycast(ray, out var hit, range) ? hit.collider.Tag : "";
        if (tag == _last) return;
        _last = tag;
        readout.text = int.TryParse(tag, out int points) ? "Aiming at ring " + points : "Aiming off the target";
    }
}
