using Archery.Engine;

namespace Archery.Game.Services;

/// <summary>
/// Puts the online-service components into a scene: the game services, the remote configuration on
/// "firebaseManager", the push-message registration and the adverts on "adsManager".
/// </summary>
public static class ServicesSetup
{
    public const string PlayServicesName = "playServices";
    public const string FirebaseName = "firebaseManager";
    public const string NotificationName = "firebaseNotification";
    public const string AdsName = "adsManager";

    public sealed record Components(playServiceScript PlayServices, firebaseController Firebase, firebaseNotification Notification, admobAds Ads);

    /// <summary>Everything the menu holds; <paramref name="infoText"/> is the remote configuration's status line, if the scene shows one.</summary>
    public static Components Add(GameEngine e, UiText? infoText = null) =>
        new(AddPlayServices(e), AddFirebase(e, infoText), AddNotification(e), AddAds(e));

    public static playServiceScript AddPlayServices(GameEngine e) => new GameObject(e, PlayServicesName).AddComponent<playServiceScript>();

    public static firebaseController AddFirebase(GameEngine e, UiText? infoText = null)
    {
        var c = new GameObject(e, FirebaseName).AddComponent<firebaseController>();
        c.infoText = infoText;
        return c;
    }

    public static firebaseNotification AddNotification(GameEngine e) => new GameObject(e, NotificationName).AddComponent<firebaseNotification>();

    public static admobAds AddAds(GameEngine e) => new GameObject(e, AdsName).AddComponent<admobAds>();
}
