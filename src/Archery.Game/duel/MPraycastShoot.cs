namespace Archery.Game;

/// <summary>The duel's shot controller: the stage's own, asking the scene's advert component for a banner at set-up.</summary>
public class MPraycastShoot : raycastShoot
{
    public admobAds? theAdmob;

    protected override void Start()
    {
        base.Start();
        theAdmob = Find("adsManager")?.GetComponent<admobAds>();
        theAdmob?.RequestBanner();
    }
}
