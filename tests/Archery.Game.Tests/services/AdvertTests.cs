/*
 * Drives the full-screen advert and the banner through the calls the game makes, and checks what
 * is on screen, which lines are logged and what the launcher starts. An advert must be requested
 * and then loaded, which takes simulated time, before it can show. A full-screen advert is used up
 * by one showing and is also held back by a grace time and a minimum gap. The tests step the host
 * between calls, since loading, closing and the removal of strips are seen only as frames pass.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Services;

public class AdvertTests
{
    private static bool Up(ServiceRig r, string name) => r.Engine.Find(name) != null;

    /// <summary>
    /// Counts loaded lines over the whole log, so a test that requests a second advert must pass 2;
    /// with 1 the first load would satisfy the wait at once.
    /// </summary>
    private static void Loaded(ServiceRig r, int count = 1) =>
        Assert.True(r.Host.StepUntil(() => r.Log.Count(admobAds.LoadedLine) >= count, 60));

    [Fact]
    public void Full_screen_advert_loads_opens_and_closes_on_a_click_with_each_event_logged()
    {
        using var r = new ServiceRig();
        r.Ads.RequestInterstitial();
        // Asking to show too early does nothing: no panel opens, and no line says the advert was
        // not shown.
        r.Ads.ShowInterstitial(); // not loaded yet
        Assert.False(Up(r, HouseInterstitial.PanelName));
        Assert.False(r.Log.Contains("adverts: full-screen advert not shown"));
        Loaded(r);

        r.Ads.ShowInterstitial();
        Assert.True(Up(r, HouseInterstitial.PanelName));
        Assert.Equal(1, r.Log.Count(admobAds.OpenedLine));
        // The click lands 250 units away from the centre, on no named button, because a tap
        // anywhere closes the advert.
        r.Host.Click(r.Host.ScreenCentre + new System.Numerics.Vector2(0, -250));
        Assert.False(Up(r, HouseInterstitial.PanelName));
        Assert.Equal(1, r.Log.Count(admobAds.ClosedLine));

        // One advert shows once.
        r.Ads.showFullScreenAd();
        // Showing used the advert up. Without a new request nothing opens, and the count of opened
        // lines stays at 1.
        Assert.False(Up(r, HouseInterstitial.PanelName));
        Assert.Equal(1, r.Log.Count(admobAds.OpenedLine));
    }

    [Fact]
    public void Full_screen_advert_closes_by_itself_and_stays_up_across_a_change_of_scene()
    {
        using var r = new ServiceRig();
        r.Ads.RequestInterstitial();
        Loaded(r);
        r.Ads.showFullScreenAd();
        // The scene changes while the advert is up. The panel must survive it, and its countdown
        // must still read 3 s after one step.
        r.Visit(ServiceRig.Bare);
        r.Host.Step();
        Assert.True(Up(r, HouseInterstitial.PanelName));
        Assert.Equal("Closes in 3 s - tap anywhere to close", r.Engine.Ui.FindText("AdCountdown")!.text);
        r.Host.StepSeconds(3.1f);
        Assert.False(Up(r, HouseInterstitial.PanelName));
        Assert.Equal(1, r.Log.Count(admobAds.ClosedLine)); // heard by the first scene's handlers
    }

    [Fact]
    public void Rate_on_the_full_screen_advert_leaves_for_the_games_own_page()
    {
        using var r = new ServiceRig();
        r.Ads.RequestInterstitial();
        Loaded(r);
        r.Ads.showFullScreenAd();
        r.Click("AdRate");
        Assert.Equal(1, r.Log.Count(admobAds.LeavingLine));
        Assert.Equal(1, r.Log.Count(admobAds.ClosedLine));
        var started = Assert.Single(r.Launcher.Started);
        // The launcher must have started one process with the page address as its single argument.
        Assert.Equal(Platform.GamePageUrl(r.Engine), Assert.Single(started.ArgumentList));
    }

    [Fact]
    public void A_second_request_replaces_the_advert_held()
    {
        using var r = new ServiceRig();
        r.Ads.RequestInterstitial();
        Loaded(r);
        // The second request drops the loaded advert at once, so there is nothing to show until
        // the log holds a second loaded line.
        r.Ads.RequestInterstitial();
        r.Ads.ShowInterstitial(); // the second one is not loaded yet
        Assert.False(Up(r, HouseInterstitial.PanelName));
        Loaded(r, 2);
        r.Ads.ShowInterstitial();
        Assert.True(Up(r, HouseInterstitial.PanelName));
    }

    [Fact]
    public void A_missing_unit_fails_to_load_with_the_clients_message()
    {
        // A blank unit id fails only after the simulated latency of 0.1 s, so the test steps 0.3 s
        // before it looks for the message.
        using var r = new ServiceRig(new ServiceSettings { ServiceLatencySeconds = 0.1, InterstitialUnitId = " " });
        r.Ads.RequestInterstitial();
        r.Host.StepSeconds(0.3f);
        Assert.Equal(1, r.Log.Count(admobAds.FailedLine + HouseAd.InvalidUnitMessage));
        Assert.False(r.Log.Contains(admobAds.LoadedLine));
    }

    [Fact]
    public void No_full_screen_advert_right_after_start_nor_soon_after_another()
    {
        // Short times keep the trace small: no advert in the first 2 s, 10 s between adverts, and
        // each advert up for 1 s.
        using var r = new ServiceRig(new ServiceSettings { ServiceLatencySeconds = 0.1, InterstitialGraceSeconds = 2, InterstitialMinGapSeconds = 10, InterstitialSeconds = 1 });
        r.Ads.RequestInterstitial();
        Loaded(r);
        r.Ads.showFullScreenAd();
        Assert.False(Up(r, HouseInterstitial.PanelName));
        r.Host.StepSeconds(2f);
        // The refusal above did not use the advert up: the same one opens now that the 2 s of
        // grace are over, with no new request.
        r.Ads.showFullScreenAd();
        Assert.True(Up(r, HouseInterstitial.PanelName));
        // 1.5 s lets the 1 s advert close by itself. The next one loads well inside the 10 s gap
        // and is refused, and 10 s more clears the gap.
        r.Host.StepSeconds(1.5f);
        r.Ads.RequestInterstitial();
        Loaded(r, 2);
        r.Ads.showFullScreenAd();
        Assert.False(Up(r, HouseInterstitial.PanelName));
        r.Host.StepSeconds(10f);
        r.Ads.showFullScreenAd();
        Assert.True(Up(r, HouseInterstitial.PanelName));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Banner_shows_once_loaded_and_the_remote_switch_off_freezes_show_and_hide(int admobOnof, bool obeys)
    {
        using var r = new ServiceRig();
        // With 0 or 1 the banner obeys show and hide. With 2 both calls are ignored, yet the
        // banner still appears once loaded.
        r.Engine.Prefs.SetInt("admob_onof", admobOnof);
        r.Ads.RequestBanner();
        Assert.False(Up(r, HouseBanner.StripName));
        Loaded(r);
        Assert.True(Up(r, HouseBanner.StripName));
        var strip = r.Engine.Ui.ScreenRectOf(r.Engine.Find("BannerStrip")!);
        // The strip's Y plus its height must come to 720, compared to one decimal place.
        Assert.Equal(720f, strip.Y + strip.Height, 1);

        r.Ads.BannerHide();
        r.Host.Step();
        Assert.Equal(!obeys, Up(r, HouseBanner.StripName));
        r.Ads.BannerShow();
        r.Host.Step();
        // True in each case, for different reasons: an obeying banner has come back, and a frozen
        // one never left.
        Assert.True(Up(r, HouseBanner.StripName));

        // Destroying works even with the switch at 2, which freezes only show and hide.
        r.Ads.bannerDestroy();
        r.Host.Step();
        Assert.False(Up(r, HouseBanner.StripName));
    }

    /// <summary>
    /// Counts the strips rather than asking whether one exists, since a leftover second strip would
    /// go unnoticed by Up. Destroyed ones are left out.
    /// </summary>
    private static int Strips(ServiceRig r) =>
        r.Engine.Scenes.Current.AllObjects.Count(o => o.Name == HouseBanner.StripName && !o.IsDestroyed);

    [Fact]
    public void A_banner_asked_for_again_at_the_next_visit_replaces_the_old_strip()
    {
        using var r = new ServiceRig();
        r.Ads.RequestBanner();
        Loaded(r);
        r.Visit(ServiceRig.MenuAgain);
        r.Ads.RequestBanner();
        Loaded(r, 2);
        r.Host.Step();
        Assert.Equal(1, Strips(r));

        // The one banner the scene holds is the one on screen: hiding it leaves no strip behind.
        r.Ads.BannerHide();
        r.Host.Step();
        Assert.Equal(0, Strips(r));
        // One more change of scene shows that no hidden or forgotten strip is carried over into
        // the next scene.
        r.Visit(ServiceRig.Bare);
        r.Host.Step();
        Assert.Equal(0, Strips(r));
    }

    [Fact]
    public void Banner_stays_across_a_change_of_scene_and_a_click_on_it_leaves_for_the_store()
    {
        using var r = new ServiceRig();
        r.Ads.RequestBanner();
        Loaded(r);
        r.Visit(ServiceRig.Bare);
        r.Host.Step();
        Assert.True(Up(r, HouseBanner.StripName));
        // A click on the strip logs both an opened and a leaving line, and starts one process.
        r.Click("BannerStrip");
        Assert.Equal(1, r.Log.Count(admobAds.OpenedLine));
        Assert.Equal(1, r.Log.Count(admobAds.LeavingLine));
        Assert.Single(r.Launcher.Started);
    }
}
