using Archery.Game.Services;
using Archery.Game.Shooting;

namespace Archery.Game.Duel;

/// <summary>
/// The duel's shot controller: the stage's own, asking the scene's advert component for a banner at
/// set-up (the banner runs along the bottom of the screen, where the duel's display keeps no control).
/// </summary>
public class MPraycastShoot : raycastShoot
{
    public admobAds? theAdmob;

    protected override void Start()
    {
        base.Start();
        theAdmob = Find("adsManager")?.GetComponent<admobAds>();
        theAdmob?.RequestBanner();
    }

    /// <summary>The banner is the duel's: it goes with the duel, rather than stay over the menu and the stages after it.</summary>
    protected override void OnDestroy() => theAdmob?.bannerDestroy();
}
