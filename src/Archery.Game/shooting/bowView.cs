using Archery.Engine;

namespace Archery.Game.Shooting;

/// <summary>Hides the bow in view while the scope is zoomed: the archer is looking through the sight.</summary>
public class bowView : Component
{
    public Camera? aimCamera;
    /// <summary>Below this field of view (degrees) the bow is not drawn.</summary>
    public float hideBelowFov = 55f;
    private readonly List<MeshRenderer> _parts = new();
    private bool _shown = true;

    protected override void Start() => GameObject.GetComponentsInChildren(_parts);

    protected override void Update()
    {
        bool show = aimCamera == null || aimCamera.fieldOfView >= hideBelowFov;
        if (show == _shown) return;
        _shown = show;
        foreach (var r in _parts) r.visible = show;
    }
}
