namespace Archery.Game.Platforms;

public enum AdSize { Banner, SmartBanner, MediumRectangle }

public enum AdPosition { Top, Bottom }

/// <summary>What an advert is asked for with; the game sends the default, with no targeting or test options.</summary>
public sealed record AdRequest
{
    public static AdRequest Default() => new();
}

/// <summary>
/// An advert's life as the game hears it. Events come on the frame's thread: loaded, failed to load
/// (with the client's message), opening (shown over the game), closed, and leaving the game through the advert.
/// </summary>
public interface IAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;

    string UnitId { get; }
    void LoadAd(AdRequest request);
    void Destroy();
}

/// <summary>A strip on the edge of the screen; once loaded it shows without a separate call.</summary>
public interface IBannerAd : IAd
{
    void Show();
    void Hide();
}

/// <summary>A full-screen advert: loaded first, shown once.</summary>
public interface IInterstitialAd : IAd
{
    bool IsLoaded();
    void Show();

    /// <summary>Drops a request to show that still waits for the player's panel to close.</summary>
    void Withdraw() { }
}

public interface IAdvertClient
{
    void Initialize(string appId);
    IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>Whether a full-screen advert covers the game now (the stage's opening waits for it).</summary>
    bool FullScreenShowing => false;
}
