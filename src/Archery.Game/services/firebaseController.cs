/*
 * Runs the remote configuration in three steps, and the later two happen only when other code
 * calls for them. Set-up checks the client's dependencies, and only an available result sets the
 * defaults and raises `isFirebaseInitialized`. A fetch then activates the new values if the client
 * reports success, but does not store them. `DisplayData` copies the client's current values into
 * the preferences, so call it after a fetch has completed to store what that fetch brought.
 */
using System.Globalization;
using Archery.Engine;
using Archery.Game.Persistence;
using Archery.Game.Platforms;

namespace Archery.Game.Services;

/// <summary>
/// The remote switches (adverts, update prompt, update address): sets their in-game defaults once the
/// client is ready, fetches on request and copies the active values into the preference store.
/// </summary>
public class firebaseController : Component
{
    /// <summary>
    /// The same keys name the defaults and the later reads, so a changed key must also match the
    /// remote source's.
    /// </summary>
    public const string KeyAdmob = "admob_on";
    public const string KeyUpdate = "update_on_off";
    public const string KeyUpdateUrl = "update_url_link";
    public const string ReadyLine = "RemoteConfig configured and ready!";
    public const string NotResolvedLine = "Could not resolve all remote configuration dependencies: ";

    public UiText? infoText;

    private bool admobOnOff;
    private bool update_onof;
    private string update_url = "";
    private DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    /// <summary>The client is ready and its defaults are set; the menu waits for this.</summary>
    public bool isFirebaseInitialized;

    private PlatformDispatcher Dispatcher => Platform.Dispatcher(Engine);
    private IRemoteConfigClient Client => Platform.RemoteConfig(Engine);

    protected override void Start()
    {
        Dispatcher.WhenDone(Platform.Dependencies(Engine).CheckAndFixDependenciesAsync(), t =>
        {
            // Reading the result of a failed or cancelled task would throw, so either one counts
            // as unavailable: the line is logged and the ready flag stays false.
            dependencyStatus = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (dependencyStatus == DependencyStatus.Available) InitializeFirebase();
            else Log.Write(NotResolvedLine + dependencyStatus);
        });
    }

    private void InitializeFirebase()
    {
        Client.SetDefaults(new Dictionary<string, object>
        {
            [KeyAdmob] = false,
            [KeyUpdate] = false,
            [KeyUpdateUrl] = Platform.GamePageUrl(Engine),
        });
        Log.Write(ReadyLine);
        Show("  " + ReadyLine + "  ");
        // Raised last, so whoever waits on the flag finds the defaults already set.
        isFirebaseInitialized = true;
    }

    public void FetchDataAsync()
    {
        Log.Write("Fetching data...");
        Show("Fetching data...");
        // A zero cache expiry: the source is always asked.
        Dispatcher.WhenDone(Client.FetchAsync(TimeSpan.Zero), FetchComplete);
    }

    public void FetchingData() => FetchDataAsync();

    private void FetchComplete(Task fetchTask)
    {
        // These lines only log how the task ended. Whether values are activated depends on the
        // client's own fetch status below, which is checked even after a cancelled or faulted
        // task.
        if (fetchTask.IsCanceled) Log.Write("Fetch canceled.");
        else if (fetchTask.IsFaulted) Log.Write("Fetch encountered an error.");
        else Log.Write("Fetch completed successfully!");

        var client = Client;
        var info = client.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                client.Activate();
                Log.Write(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                break;
            case LastFetchStatus.Failure:
                // A throttled fetch that also faulted its task logs two lines: the error above,
                // then the time the throttling ends.
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Error:
                        Log.Write("Fetch failed for unknown reason");
                        break;
                    case FetchFailureReason.Throttled:
                        Log.Write("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                break;
            case LastFetchStatus.Pending:
                Log.Write("Latest Fetch call still pending.");
                break;
        }
    }

    public void DisplayData()
    {
        var client = Client;
        admobOnOff = client.GetValue(KeyAdmob).BooleanValue;
        update_onof = client.GetValue(KeyUpdate).BooleanValue;
        update_url = client.GetValue(KeyUpdateUrl).StringValue;
        // `admobAds` reads this preference before it shows or hides the banner, so a new switch
        // value has no effect there until it is stored here.
        Prefs.SetInt(PrefKeys.AdmobOnOff, PrefKeys.FromBool(admobOnOff));
        Prefs.SetInt(PrefKeys.UpdateIs, PrefKeys.FromBool(update_onof));
        Prefs.SetString(PrefKeys.UpdateUrl, update_url);
        Show("current Data: admob => " + admobOnOff + " Update OnOff => " + update_onof + " Update Url => " + update_url);
    }

    public void DisplayAllKeys()
    {
        var client = Client;
        Log.Write("Current Keys:");
        foreach (var key in client.Keys) KeyLine(key);
        Log.Write("GetKeysByPrefix(\"config_test_s\"):");
        foreach (var key in client.GetKeysByPrefix("config_test_s")) KeyLine(key);
    }

    private void KeyLine(string key)
    {
        Log.Write("    " + key);
        // Each call replaces the label's text, so after a full listing only the last key stays
        // visible, while the log keeps them all.
        Show("    " + key);
    }

    private void Show(string text)
    {
        // The label is optional, and a fetch can finish after it has been destroyed.
        if (infoText != null && !infoText.GameObject.IsDestroyed) infoText.text = text;
    }
}
