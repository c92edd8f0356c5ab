using System.Numerics;
using Archery.Engine;
using Archery.Game.UI;

namespace Archery.Game.Duel;

/// <summary>
/// The opponent's picture standing in the duel's scene where its object stands, facing the view: a
/// picture of <see cref="pixelsPerUnit"/> pixels a scene unit, drawn through the camera that shows the
/// scene now (the one on top), under the duel's display. Hidden while the point is behind that camera,
/// and while <see cref="hiddenWhile"/> says so.
/// </summary>
public class pictureSprite : Component
{
    public const string CanvasName = "PictureSprite";
    public const string PictureKey = "duel-opponent-sprite";

    public float pixelsPerUnit = 100f;
    /// <summary>Asked every frame: true keeps the picture out of sight (null: always shown).</summary>
    public Func<bool>? hiddenWhile;

    private UiPicture? _picture;
    private GameObject? _canvas;
    private UiImage? _image;
    private UiRect? _rect;

    /// <summary>The picture shown; null before one is given.</summary>
    public UiPicture? sprite => _picture;

    /// <summary>Where the picture shows on the screen now (reference pixels, top left), or null when it is not shown.</summary>
    public UiRect? Shown => _canvas != null && _canvas.ActiveSelf ? _rect : null;

    public void Show(UiPicture picture)
    {
        _picture = picture;
        Engine.Ui.Pictures[PictureKey] = picture;
        if (_canvas == null || _canvas.IsDestroyed)
        {
            // Under the display (sort order below the HUD's): it belongs to the scene, not to the controls.
            _canvas = Kit.Canvas(Engine, CanvasName, -5);
            _image = Kit.Image(Engine, "Picture", _canvas.Transform, UiAnchor.TopLeft, Vector2.Zero, Vector2.One, Color.White, UiShape.Rect, pivot: UiAnchor.Centre);
            _rect = _image.GameObject.GetComponent<UiRect>();
        }
        _image!.sprite = PictureKey;
        Place();
    }

    protected override void LateUpdate() => Place();

    protected override void OnDestroy()
    {
        if (_canvas is { IsDestroyed: false }) Destroy(_canvas);
    }

    private void Place()
    {
        if (_canvas == null || _canvas.IsDestroyed || _picture == null || _rect == null) return;
        var cam = Viewing();
        bool show = cam != null && hiddenWhile?.Invoke() != true;
        int w = Input.ScreenWidth, h = Input.ScreenHeight;
        Vector3 p = default;
        if (show)
        {
            p = cam!.WorldToScreenPoint(Transform.Position, w, h);
            show = p.Z > cam.nearClipPlane;
        }
        if (_canvas.ActiveSelf != show) _canvas.SetActive(show);
        if (!show) return;
        // Window pixels per scene unit at the picture's distance, then reference pixels.
        float perUnit = h * 0.5f / (p.Z * MathF.Tan(cam!.fieldOfView * 0.5f * MathEx.Deg2Rad));
        float scale = UiSystem.ScaleFor(w, h);
        var size = new Vector2(_picture.Width, _picture.Height) / pixelsPerUnit * perUnit / scale;
        _rect.position = new Vector2(p.X, h - p.Y) / scale;
        _rect.size = size;
    }

    /// <summary>The camera whose view fills the screen on top: the enabled full-screen one of the greatest depth.</summary>
    private Camera? Viewing()
    {
        Camera? best = null;
        var all = Engine.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not Camera c) continue;
            if (c.GameObject.IsDestroyed || !c.IsActiveAndEnabled || c.rect != ViewportRect.Full) continue;
            if (best == null || c.depth >= best.depth) best = c;
        }
        return best;
    }
}
