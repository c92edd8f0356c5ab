using Archery.Engine;

namespace Archery.Game.Platforms;

/// <summary>
/// The platform clients of an engine, kept in its services so they outlive scene changes. Each is put
/// in place on first use with its local implementation; a host (or a test) that wants another one
/// sets it with <see cref="GameEngine.SetService{T}"/> under its interface before the first scene.
/// </summary>
public static class Platform
{
    public static IClock Clock(GameEngine e) => e.GetService<IClock>() ?? Set<IClock>(e, new SystemClock());

    public static ServiceSettings Settings(GameEngine e) => e.GetService<ServiceSettings>() ?? Set(e, new ServiceSettings());

    /// <summary>The frame-thread queue of the clients' completions; the first use gives every scene from now on its pump.</summary>
    public static PlatformDispatcher Dispatcher(GameEngine e)
    {
        var d = e.GetService<PlatformDispatcher>();
        if (d != null) return d;
        d = Set(e, new PlatformDispatcher(e.Log));
        e.Scenes.SceneLoaded += _ => PlatformPump.Ensure(e);
        PlatformPump.Ensure(e);
        return d;
    }

    public static IUrlOpener Urls(GameEngine e) => e.GetService<IUrlOpener>() ?? Set<IUrlOpener>(e, new SafeUrlOpener(e.Log));

    /// <summary>Opens a web address (only http and https; anything else is refused with a log line).</summary>
    public static bool OpenUrl(GameEngine e, string? url) => Urls(e).Open(url);

    /// <summary>
    /// The game's own page. A desktop game has no phone store to send the player to: the rate button
    /// and the house adverts open this page; it is also the default of the remote update address.
    /// </summary>
    public static string GamePageUrl(GameEngine e) => Settings(e).GamePageUrl;

    public static IServiceDependencies Dependencies(GameEngine e) =>
        e.GetService<IServiceDependencies>() ?? Set<IServiceDependencies>(e, new LocalServiceDependencies());

    /// <summary>The files of the local account: the profile, the local boards, achievements and duel record.</summary>
    internal static LocalProfileStore Store(GameEngine e) =>
        e.GetService<LocalProfileStore>() ?? Set(e, new LocalProfileStore(e.DataDir, Settings(e), e.Log, e.Files));

    /// <summary>The player: name, badge id, tag and sign-in state, for every screen that shows them.</summary>
    public static ArcherProfile Profile(GameEngine e) => e.GetService<ArcherProfile>() ?? Set(e, new ArcherProfile(Store(e)));

    public static IGameServicesClient GameServices(GameEngine e)
    {
        var c = e.GetService<IGameServicesClient>();
        if (c != null) return c;
        return Set<IGameServicesClient>(e, new LocalGameServices(e, Settings(e)));
    }

    public static IRemoteConfigClient RemoteConfig(GameEngine e)
    {
        var c = e.GetService<IRemoteConfigClient>();
        if (c != null) return c;
        return Set<IRemoteConfigClient>(e, new LocalRemoteConfig(Dispatcher(e), e.DataDir, Settings(e), log: e.Log, writer: e.Files));
    }

    public static IPushMessageClient PushMessages(GameEngine e)
    {
        var c = e.GetService<IPushMessageClient>();
        if (c != null) return c;
        return Set<IPushMessageClient>(e, new LocalPushMessages(Dispatcher(e)));
    }

    public static IAdvertClient Adverts(GameEngine e)
    {
        var c = e.GetService<IAdvertClient>();
        if (c != null) return c;
        return Set<IAdvertClient>(e, new LocalAdvertClient(e, Settings(e)));
    }

    /// <summary>
    /// The duel's real-time room. Unless a host has set another, an in-process room on this engine's
    /// own hub (<see cref="RoomHub"/>), where two clients of the same hub can meet.
    /// </summary>
    public static IRealTimeRoomClient Room(GameEngine e)
    {
        var c = e.GetService<IRealTimeRoomClient>();
        if (c != null) return c;
        return Set<IRealTimeRoomClient>(e, new InProcessRoomClient(e, RoomHub(e)));
    }

    /// <summary>The hub of this engine's in-process rooms.</summary>
    public static InProcessRoomHub RoomHub(GameEngine e) => e.GetService<InProcessRoomHub>() ?? Set(e, new InProcessRoomHub());

    private static T Set<T>(GameEngine e, T service) where T : class
    {
        e.SetService(service);
        return service;
    }
}
