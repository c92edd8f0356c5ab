using Archery.Engine;

namespace Archery.Game;

/// <summary>The advert component of a scene (full-screen and banner adverts).</summary>
public class admobAds : Component
{
    public void RequestInterstitial() { }
    public void showFullScreenAd() { }
}
