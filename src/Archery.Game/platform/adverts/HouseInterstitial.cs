using System.Globalization;
using System.Numerics;
using Archery.Engine;
using Archery.Game.UI;

namespace Archery.Game.Platforms;

/// <summary>
/// The house full-screen advert: a panel over everything that closes on a click anywhere, or by
/// itself after <see cref="ServiceSettings.InterstitialSeconds"/>; its "Rate" button leaves for the
/// game's own page. It shows once, stays up across a change of scene, and is not shown in the first
/// moments of play or too soon after the previous one.
/// </summary>
public sealed class HouseInterstitial : HouseAd, IInterstitialAd
{
    public const string PanelName = "HouseInterstitial";
    public const int SortOrder = 990;

    private GameObject? _panel;
    private UiText? _countdown;
    private double _closesAt;
    private int _shownSeconds = -1;

    public HouseInterstitial(LocalAdvertClient client, string unitId) : base(client, unitId) { }

    public bool Showing { get; private set; }
    public bool Used { get; private set; }

    public bool IsLoaded() => Loaded && !Used;

    /// <summary>Asked to show while a panel the player must answer was open: it shows once that panel is gone.</summary>
    public bool Waiting { get; private set; }

    public void Show()
    {
        if (!IsLoaded() || Showing)
        {
            Client.Note("full-screen advert not shown: it has not loaded");
            return;
        }
        if (backPanel.AnyHoldingAdverts(Client.Engine))
        {
            if (Waiting) return;
            Waiting = true;
            Client.Watch(this);
            Client.Note("full-screen advert waits: the player has a panel to answer");
            return;
        }
        Waiting = false;
        double now = Client.Now;
        if (!Client.MayShowInterstitial(now))
        {
            Client.Note("full-screen advert held back: too soon after the start or the last one");
            return;
        }
        Used = true;
        Showing = true;
        Client.InterstitialShown(now);
        _closesAt = now + Client.Settings.InterstitialSeconds;
        RaiseOpening();
        Build();
        Client.Watch(this);
    }

    public void Withdraw()
    {
        if (!Waiting) return;
        Waiting = false;
        Client.Unwatch(this);
        Client.Note("full-screen advert withdrawn: the stage goes on");
    }

    /// <summary>Closes the advert as a click would.</summary>
    public void Close()
    {
        if (!Showing) return;
        Showing = false;
        RemoveView();
        Client.Unwatch(this);
        RaiseClosed();
    }

    private void Rate()
    {
        if (!Showing) return;
        RaiseLeaving();
        Client.OpenGamePage();
        Close();
    }

    internal override void Tick(double now)
    {
        if (Waiting)
        {
            // The panel to answer has gone (the player moved on, perhaps to another scene).
            if (Destroyed) { Waiting = false; Client.Unwatch(this); return; }
            if (backPanel.AnyHoldingAdverts(Client.Engine)) return;
            Client.Unwatch(this);
            Show();
            return;
        }
        if (!Showing) return;
        if (now >= _closesAt) { Close(); return; }
        // A change of scene took the panel away; the advert is still up.
        if (_panel == null || _panel.IsDestroyed) Build();
        int left = (int)Math.Ceiling(_closesAt - now);
        if (left != _shownSeconds && _countdown != null)
        {
            _shownSeconds = left;
            _countdown.text = "Closes in " + left.ToString(CultureInfo.InvariantCulture) + " s - tap anywhere to close";
        }
    }

    private void Build()
    {
        var e = Client.Engine;
        _panel = Kit.Canvas(e, PanelName, SortOrder);
        backPanel.Add(_panel, SortOrder, Close);
        var root = _panel.Transform;
        var back = Kit.FullNode(e, "AdBackground", root);
        var img = back.AddComponent<UiImage>();
        img.color = new Color(10, 14, 26, 240);
        img.shape = UiShape.Rect;
        back.AddComponent<UiButton>().onClick.Add(Close);
        Kit.Text(e, "AdTitle", root, UiAnchor.Centre, new Vector2(0, -150), new Vector2(900, 90), "ARCHERY", 76, Kit.Accent, bold: true);
        Kit.Text(e, "AdLine", root, UiAnchor.Centre, new Vector2(0, -50), new Vector2(1000, 50), "One hundred stages, three sessions, one bullseye.", 30, Kit.TextLight);
        Kit.Text(e, "AdLine2", root, UiAnchor.Centre, new Vector2(0, 0), new Vector2(1000, 40), "Enjoying the game? Rate it on our page!", 24, Kit.TextDim);
        Kit.Button(e, "AdRate", root, UiAnchor.Centre, new Vector2(0, 90), new Vector2(240, 68), "Rate", Kit.ButtonGreen, Rate);
        _countdown = Kit.Text(e, "AdCountdown", root, UiAnchor.Bottom, new Vector2(0, -40), new Vector2(900, 30), "", 20, Kit.TextDim);
        Kit.Text(e, "AdTag", root, UiAnchor.TopRight, new Vector2(-20, 16), new Vector2(200, 24), "House advert", 16, Kit.TextDim, UiHorizontalAlign.Right);
        _shownSeconds = -1;
    }

    protected override void RemoveView()
    {
        if (_panel is { IsDestroyed: false }) Client.Engine.Destroy(_panel);
        _panel = null;
        _countdown = null;
        if (Destroyed && Showing)
        {
            Showing = false;
            Client.Unwatch(this);
        }
    }
}
