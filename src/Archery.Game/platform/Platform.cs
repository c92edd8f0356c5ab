using Archery.Engine;

namespace Archery.Game;

/// <summary>
/// Finds the platform clients a game engine carries in its services, putting the local ones in place
/// on first use so a scene never has to check for them.
/// </summary>
public static class Platform
{
    public static IClock Clock(GameEngine e) => e.GetService<IClock>() ?? Set<IClock>(e, new SystemClock());

    public static ServiceSettings Settings(GameEngine e) => e.GetService<ServiceSettings>() ?? Set(e, new ServiceSettings());

    private static T Set<T>(GameEngine e, T service) where T : class
    {
        e.SetService(service);
        return service;
    }
}
