using System.Diagnostics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Services;

/// <summary>Records what would have been started instead of starting it.</summary>
internal sealed class RecordingLauncher : IProcessLauncher
{
    public readonly List<ProcessStartInfo> Started = new();
    public void Start(ProcessStartInfo info) => Started.Add(info);
}

/// <summary>
/// Copies the remote switches once per visit, as the menu does: once the remote configuration is
/// ready, one fetch and at once one copy of the values active at that moment.
/// </summary>
internal sealed class RemoteReadOnce : Component
{
    public firebaseController? theFirebase;
    private bool isFirebaseControl = true;

    protected override void Update()
    {
        if (theFirebase is { isFirebaseInitialized: true } && isFirebaseControl)
        {
            theFirebase.FetchDataAsync();
            theFirebase.DisplayData();
            isFirebaseControl = false;
        }
    }
}

/// <summary>
/// A headless engine in its own data folder whose scene holds what the menu holds of the services:
/// the save component, the audio manager with the sound toggles, the game services, the remote
/// configuration with its status line, the push-message registration and the adverts. Scene 2 is the
/// same scene again (another visit); scene 3 is a bare scene.
/// </summary>
internal sealed class ServiceRig : GameRig
{
    public const int Menu = 1, MenuAgain = 2, Bare = 3;

    public readonly RecordingLauncher Launcher = new();

    /// <param name="settings">Service settings; by default quick answers and full-screen adverts allowed at once.</param>
    /// <param name="readRemote">Put the menu's once-per-visit remote read into the scene.</param>
    /// <param name="dir">A data folder to use and keep (another run of the game on the same files).</param>
    /// <param name="seed">Puts files in the data folder before the first scene.</param>
    public ServiceRig(ServiceSettings? settings = null, bool readRemote = false, Action<GameEngine>? beforeFirstScene = null, Action<ServiceRig>? seed = null,
        string? dir = null) : base("services", dir)
    {
        Engine.SetService(settings ?? Quick());
        Engine.SetService<IUrlOpener>(new SafeUrlOpener(Engine.Log, Launcher));
        seed?.Invoke(this);
        beforeFirstScene?.Invoke(Engine);
        SceneBuilder build = e =>
        {
            new GameObject(e, "gameData").AddComponent<saveData>();
            AudioSetup.Add(e);
            var ui = Kit.Canvas(e, "UI", 0).Transform;
            var info = Kit.Text(e, "InfoText", ui, UiAnchor.Top, new System.Numerics.Vector2(0, 10), new System.Numerics.Vector2(1000, 30), "", 18);
            var services = ServicesSetup.Add(e, info);
            if (readRemote) new GameObject(e, "remoteRead").AddComponent<RemoteReadOnce>().theFirebase = services.Firebase;
        };
        Engine.Scenes.Register(Menu, "menu", build);
        Engine.Scenes.Register(MenuAgain, "menu again", build);
        Engine.Scenes.Register(Bare, "bare", e => new GameObject(e, "nothing"));
        Engine.Scenes.LoadNow(Menu);
        Host.Step();
    }

    public static ServiceSettings Quick(int fetchLimit = 5) => new()
    {
        ServiceLatencySeconds = 0.1,
        InterstitialGraceSeconds = 0,
        InterstitialMinGapSeconds = 0,
        InterstitialSeconds = 3,
        RemoteFetchLimit = fetchLimit,
    };

    public firebaseController Firebase => Engine.Find(ServicesSetup.FirebaseName)!.GetComponent<firebaseController>()!;
    public playServiceScript PlayServices => Engine.Find(ServicesSetup.PlayServicesName)!.GetComponent<playServiceScript>()!;
    public admobAds Ads => Engine.Find(ServicesSetup.AdsName)!.GetComponent<admobAds>()!;
    public LocalGameServices GameServices => (LocalGameServices)Platform.GameServices(Engine);
    public string InfoText => Engine.Ui.FindText("InfoText")?.text ?? "<none>";

    /// <summary>Waits out the local services' answer time.</summary>
    public void Settle(float seconds = 0.3f) => Host.StepSeconds(seconds);

    /// <summary>Opens another scene and runs its first frame.</summary>
    public void Visit(int scene)
    {
        Engine.Scenes.LoadScene(scene);
        Host.Step();
    }

    /// <summary>The log lines written after <paramref name="from"/> lines, of those that are remote-configuration status lines.</summary>
    public List<string> LinesSince(int from)
    {
        var all = Log.Lines;
        return all.Skip(from).ToList();
    }

    public void Click(string objectName) => Host.Click(Engine.Ui.ScreenCentreOf(Engine.Find(objectName)!));
}
