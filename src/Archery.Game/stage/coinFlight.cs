using System.Numerics;
using Archery.Engine;
using Archery.Game.UI;

namespace Archery.Game.Stage;

/// <summary>
/// Coins that fly from the result's money line to the money counter when a stage pays, over the
/// panels; the counter swells a little as each one lands. Sits on a full-screen canvas of its own.
/// </summary>
public class coinFlight : Component
{
    public GameObject? from;
    public GameObject? to;
    /// <summary>Swells as the coins land (the money box).</summary>
    public GameObject? counter;
    public float flightTime = 0.75f;
    public float stagger = 0.07f;
    public const int MaxCoins = 12;

    private readonly List<(GameObject Coin, float Start)> _flying = new();
    private float _clock;
    private float _swell;

    /// <summary>Coins still in the air.</summary>
    public int InFlight => _flying.Count;

    /// <summary>Sends a handful of coins for <paramref name="amount"/> money (none for nothing).</summary>
    public void Fly(int amount)
    {
        if (amount <= 0 || from == null || to == null) return;
        int n = Math.Clamp(amount / 5, 3, MaxCoins);
        for (int i = 0; i < n; i++)
        {
            var coin = Kit.Image(Engine, "FlyingCoin", Transform, UiAnchor.TopLeft, new Vector2(-100, -100), new Vector2(30, 30), Kit.Accent, UiShape.Circle);
            Kit.Text(Engine, "Mark", coin.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(30, 30), "$", 18, new Color(140, 96, 10), bold: true, shadow: false);
            coin.GameObject.SetActive(false);
            _flying.Add((coin.GameObject, _clock + i * stagger));
        }
    }

    protected override void Update()
    {
        // Real time: the result pays while the stage has stopped, and coins should fly even if it is paused.
        _clock += Time.unscaledDeltaTime;
        if (_flying.Count == 0 && _swell <= 0f) return;
        if (from == null || to == null) return;
        float scale = UiSystem.ScaleFor(Input.ScreenWidth, Input.ScreenHeight);
        var a = Engine.Ui.ScreenCentreOf(from) / scale;
        var b = Engine.Ui.ScreenCentreOf(to) / scale;
        for (int i = _flying.Count - 1; i >= 0; i--)
        {
            var (coin, start) = _flying[i];
            float t = (_clock - start) / flightTime;
            if (coin.IsDestroyed) { _flying.RemoveAt(i); continue; }
            if (t < 0f) continue;
            if (t >= 1f)
            {
                Destroy(coin);
                _flying.RemoveAt(i);
                _swell = 1f;
                continue;
            }
            if (!coin.ActiveSelf) coin.SetActive(true);
            // Ease in and arc up a little on the way.
            float e = t * t * (3f - 2f * t);
            var p = Vector2.Lerp(a, b, e) + new Vector2(0, -120f * MathF.Sin(t * MathF.PI));
            UiRect.Of(coin).position = p;
        }
        if (counter != null)
        {
            _swell = MathF.Max(0f, _swell - Time.unscaledDeltaTime * 5f);
            counter.Transform.LocalScale = new Vector3(1f + 0.15f * _swell);
        }
    }
}
