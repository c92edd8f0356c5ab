using Archery.Engine;

namespace Archery.Desktop;

/// <summary>Keeps a camera's viewport on an interface frame, so the picture in the picture follows the layout.</summary>
public sealed class DemoPictureInPicture : Component
{
    public GameObject? frame;

    protected override void LateUpdate()
    {
        var cam = GetComponent<Camera>();
        if (cam == null || frame == null) return;
        int w = Input.ScreenWidth, h = Input.ScreenHeight;
        var r = Engine.Ui.ScreenRectOf(frame, w, h);
        // The interface measures from the top left; viewports from the bottom left.
        cam.rect = new ViewportRect(r.X / w, (h - r.Bottom) / h, r.Width / w, r.Height / h);
    }
}
