/*
 * Draws a banner strip that stands only while the advert is loaded, not hidden and not destroyed.
 * Show, Hide and the end of a load all go through Refresh, which builds or removes the strip and
 * starts or stops the client's per-frame ticks. Those ticks rebuild a strip that went away with
 * its scene.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game.UI;

namespace Archery.Game.Platforms;

/// <summary>
/// The house banner: a strip along the bottom (or top) of the screen, shown as soon as it has loaded
/// unless hidden, kept across a change of scene. A click on it opens the game's own page.
/// </summary>
public sealed class HouseBanner : HouseAd, IBannerAd
{
    public const string StripName = "HouseBanner";
    public const int SortOrder = 980;
    public const float Height = 64f;

    private readonly AdPosition _position;
    private GameObject? _strip;
    private bool _hidden;

    public HouseBanner(LocalAdvertClient client, string unitId, AdPosition position) : base(client, unitId) => _position = position;

    /// <summary>On screen now.</summary>
    public bool Visible => Loaded && !_hidden && !Destroyed;

    public void Show()
    {
        _hidden = false;
        Refresh();
    }

    public void Hide()
    {
        _hidden = true;
        Refresh();
    }

    /// <summary>
    /// Show before the load only clears the hidden flag; the strip is then built from here.
    /// </summary>
    protected override void AfterLoad() => Refresh();

    private void Refresh()
    {
        if (Visible)
        {
            // A strip still standing is kept, so calling Show twice does not stack two.
            if (_strip == null || _strip.IsDestroyed) Build();
            Client.Watch(this);
        }
        else
        {
            RemoveView();
            Client.Unwatch(this);
        }
    }

    internal override void Tick(double now)
    {
        if (Visible && (_strip == null || _strip.IsDestroyed)) Build();
    }

    /// <summary>
    /// The click opens no view inside the game, so opening, leaving and closing are raised in one
    /// go around the page call.
    /// </summary>
    private void Click()
    {
        RaiseOpening();
        RaiseLeaving();
        Client.OpenGamePage();
        RaiseClosed();
    }

    private void Build()
    {
        var e = Client.Engine;
        _strip = Kit.Canvas(e, StripName, SortOrder);
        var anchor = _position == AdPosition.Top ? UiAnchor.Top : UiAnchor.Bottom;
        var bar = Kit.Image(e, "BannerStrip", _strip.Transform, anchor, Vector2.Zero, new Vector2(UiSystem.ReferenceWidth, Height), new Color(24, 34, 58, 245),
            UiShape.Rect, blocksPointer: true);
        bar.GameObject.AddComponent<UiButton>().onClick.Add(Click);
        Kit.Text(e, "BannerText", bar.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(1000, 40), "ARCHERY  -  a hundred stages to clear. Rate us on our page!", 24, Kit.Accent, bold: true);
        Kit.Text(e, "BannerTag", bar.Transform, UiAnchor.Right, new Vector2(-12, 0), new Vector2(80, 20), "Ad", 14, Kit.TextDim, UiHorizontalAlign.Right);
    }

    protected override void RemoveView()
    {
        if (_strip is { IsDestroyed: false }) Client.Engine.Destroy(_strip);
        _strip = null;
        // Destroy calls this without Refresh, so the ticks are stopped here; on Hide, Refresh
        // stops them.
        if (Destroyed) Client.Unwatch(this);
    }
}
