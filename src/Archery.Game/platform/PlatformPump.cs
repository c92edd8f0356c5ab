using Archery.Engine;

namespace Archery.Game.Platforms;

/// <summary>
/// Delivers the platform clients' completions every frame. Each scene gets one on its own object,
/// put in place as the scene loads once any platform client has been used by the engine.
/// </summary>
public sealed class PlatformPump : Component
{
    public const string ObjectName = "platformServices";

    private PlatformDispatcher? _dispatcher;

    protected override void Awake() => _dispatcher = Engine.GetService<PlatformDispatcher>();

    protected override void Update() => _dispatcher?.Pump(Time.realtimeSinceStartup);

    /// <summary>Gives the loaded scene its pump unless it has one.</summary>
    public static void Ensure(GameEngine e)
    {
        var existing = e.FindIncludingInactive(ObjectName);
        if (existing != null && existing.GetComponent<PlatformPump>() != null) return;
        new GameObject(e, ObjectName).AddComponent<PlatformPump>();
    }
}
