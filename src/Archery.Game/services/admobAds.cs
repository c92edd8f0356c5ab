using Archery.Engine;
using Archery.Game.Persistence;
using Archery.Game.Platforms;

namespace Archery.Game.Services;

/// <summary>
/// The scene's adverts through the advert client: a full-screen advert the stages request at their
/// start and show at their end, and a bottom banner the duel requests. Every advert event is logged.
/// </summary>
public class admobAds : Component
{
    public const string LoadedLine = "HandleAdLoaded event received";
    public const string FailedLine = "HandleFailedToReceiveAd event received with message: ";
    public const string OpenedLine = "HandleAdOpened event received";
    public const string ClosedLine = "HandleAdClosed event received";
    public const string LeavingLine = "HandleAdLeavingApplication event received";

    /// <summary>Scene values; left empty, they take the game's settings.</summary>
    public string app_id_android = "";
    public string banner_unit_id_android = "";
    public string interstitial_unit_id_android = "";

    private IInterstitialAd? interstitial;
    private IBannerAd? bannerView;

    private IAdvertClient Client => Platform.Adverts(Engine);

    // At creation rather than set-up: the stage manager requests its advert from its own set-up,
    // which may come first.
    protected override void Awake()
    {
        var s = Platform.Settings(Engine);
        if (string.IsNullOrEmpty(app_id_android)) app_id_android = s.AdAppId;
        if (string.IsNullOrEmpty(banner_unit_id_android)) banner_unit_id_android = s.BannerUnitId;
        if (string.IsNullOrEmpty(interstitial_unit_id_android)) interstitial_unit_id_android = s.InterstitialUnitId;
        Client.Initialize(app_id_android);
    }

    public void RequestBanner()
    {
        bannerView = Client.CreateBanner(banner_unit_id_android, AdSize.SmartBanner, AdPosition.Bottom);
        Subscribe(bannerView);
        bannerView.LoadAd(AdRequest.Default());
    }

    public void LoadBannerAd() => RequestBanner();

    public void bannerDestroy() => bannerView?.Destroy();

    public void BannerShow()
    {
        if (!PrefKeys.IsOn(Prefs.GetInt(PrefKeys.AdmobOnOff))) return;
        bannerView?.Show();
    }

    public void BannerHide()
    {
        if (!PrefKeys.IsOn(Prefs.GetInt(PrefKeys.AdmobOnOff))) return;
        bannerView?.Hide();
    }

    public void RequestInterstitial()
    {
        interstitial = Client.CreateInterstitial(interstitial_unit_id_android);
        Subscribe(interstitial);
        interstitial.LoadAd(AdRequest.Default());
    }

    public void loadFullScreeAd() => RequestInterstitial();

    public void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }

    /// <summary>Shows the full-screen advert without asking whether it has loaded; the client decides.</summary>
    public void showFullScreenAd() => interstitial?.Show();

    /// <summary>Drops a full-screen advert still waiting to show (the stage it was asked at goes on).</summary>
    public void withdrawFullScreenAd() => interstitial?.Withdraw();

    public void interstitialDestroy() => interstitial?.Destroy();

    private void Subscribe(IAd ad)
    {
        ad.OnAdLoaded += HandleOnAdLoaded;
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        ad.OnAdOpening += HandleOnAdOpened;
        ad.OnAdClosed += HandleOnAdClosed;
        ad.OnAdLeavingApplication += HandleOnAdLeavingApplication;
    }

    public void HandleOnAdLoaded() => Log.Write(LoadedLine);
    public void HandleOnAdFailedToLoad(string message) => Log.Write(FailedLine + message);
    public void HandleOnAdOpened() => Log.Write(OpenedLine);
    public void HandleOnAdClosed() => Log.Write(ClosedLine);
    public void HandleOnAdLeavingApplication() => Log.Write(LeavingLine);
}
