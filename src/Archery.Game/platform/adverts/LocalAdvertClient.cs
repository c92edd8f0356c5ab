using Archery.Engine;

namespace Archery.Game.Platforms;

/// <summary>
/// House adverts for playing offline: adverts of the game itself, drawn by the game over the scene
/// (<see cref="HouseInterstitial"/>, <see cref="HouseBanner"/>), loading after the service's delay.
/// There is one banner strip: a new banner takes the place of the one before.
/// </summary>
public sealed class LocalAdvertClient : IAdvertClient
{
    private readonly List<HouseAd> _onScreen = new();
    private HouseBanner? _banner;
    private double _lastInterstitial = double.NegativeInfinity;

    public LocalAdvertClient(GameEngine engine, ServiceSettings settings)
    {
        Engine = engine;
        Settings = settings;
        Dispatcher = Platform.Dispatcher(engine);
        Dispatcher.AddTicker(Tick);
    }

    public GameEngine Engine { get; }
    public ServiceSettings Settings { get; }
    public PlatformDispatcher Dispatcher { get; }
    public string? AppId { get; private set; }

    internal double Now => Engine.Time.realtimeSinceStartup;

    public void Initialize(string appId)
    {
        if (AppId == appId) return;
        AppId = appId;
        Note("house adverts ready for " + appId);
    }

    /// <summary>
    /// A new banner, destroying the one made before: the banner outlives its scene, so without this a
    /// banner asked for at every visit would leave one more strip drawn in every later scene.
    /// </summary>
    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        _banner?.Destroy();
        return _banner = new HouseBanner(this, unitId, position);
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial(this, unitId);

    public bool FullScreenShowing
    {
        get
        {
            foreach (var ad in _onScreen)
                if (ad is HouseInterstitial { Showing: true }) return true;
            return false;
        }
    }

    internal bool MayShowInterstitial(double now) =>
        now >= Settings.InterstitialGraceSeconds && now - _lastInterstitial >= Settings.InterstitialMinGapSeconds;

    internal void InterstitialShown(double now) => _lastInterstitial = now;

    internal void Watch(HouseAd ad)
    {
        if (!_onScreen.Contains(ad)) _onScreen.Add(ad);
    }

    internal void Unwatch(HouseAd ad) => _onScreen.Remove(ad);

    /// <summary>Where a click through a house advert leaves for: the game's own page.</summary>
    internal void OpenGamePage() => Platform.OpenUrl(Engine, Platform.GamePageUrl(Engine));

    internal void Note(string line) => Engine.Log.Write("adverts: " + line);

    private void Tick(double now)
    {
        for (int i = _onScreen.Count - 1; i >= 0; i--)
            if (i < _onScreen.Count) _onScreen[i].Tick(now);
    }
}
