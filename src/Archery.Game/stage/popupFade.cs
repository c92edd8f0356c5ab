using System.Numerics;
using Archery.Engine;

namespace Archery.Game.Stage;

/// <summary>A score pop-up that rises a little, fades and hides itself a while after it is shown.</summary>
public class popupFade : Component
{
    public float showTime = 1.4f;
    private float _shownAt;
    private long _lastFrame = -10;
    private UiText? _text;
    private UiRect? _rect;
    private Vector2 _basePos;

    protected override void Awake()
    {
        _text = GetComponent<UiText>();
        _rect = GetComponent<UiRect>();
        if (_rect != null) _basePos = _rect.position;
    }

    protected override void Update()
    {
        // Not updated last frame: it has just been shown (again).
        if (Time.frameCount != _lastFrame + 1) _shownAt = Time.time;
        _lastFrame = Time.frameCount;
        float age = Time.time - _shownAt;
        float k = MathEx.Clamp01(age / showTime);
        if (_rect != null) _rect.position = _basePos + new Vector2(0, -40f * k);
        if (_text != null) _text.tint = Color.White.WithAlpha(1f - k * k);
        if (age >= showTime)
        {
            if (_rect != null) _rect.position = _basePos;
            if (_text != null) _text.tint = Color.White;
            GameObject.SetActive(false);
        }
    }
}
