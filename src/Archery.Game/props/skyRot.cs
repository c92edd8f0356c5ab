using Archery.Engine;

namespace Archery.Game.Props;

/// <summary>Turns the sky one degree per second of game time (it stands still while paused).</summary>
public class skyRot : Component
{
    protected override void Update() => RenderSettings.Of(Engine).skybox.SetFloat(Sky.Rotation, Time.time);
}
