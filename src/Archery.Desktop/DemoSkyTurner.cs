using Archery.Engine;

namespace Archery.Desktop;

/// <summary>Turns the demo sky one degree per second of game time.</summary>
public sealed class DemoSkyTurner : Component
{
    protected override void Update() => RenderSettings.Of(Engine).skybox.SetFloat(Sky.Rotation, Time.time);
}
