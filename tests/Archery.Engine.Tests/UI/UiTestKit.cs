using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

/// <summary>Counts the pointer calls its object receives.</summary>
internal sealed class PointerProbe : Component
{
    public int Enters, Exits, Clicks;
    protected internal override void OnPointerEnter() => Enters++;
    protected internal override void OnPointerExit() => Exits++;
    protected internal override void OnPointerClick() => Clicks++;
}

internal static class UiTestKit
{
    /// <summary>A button with an image, a click counter and a probe: anchored, positioned and sized in reference pixels.</summary>
    public static (GameObject Go, UiButton Button, PointerProbe Probe) Button(
        GameEngine e, string name, Transform? parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(e, name, parent);
        go.AddComponent<UiRect>().Place(anchor, position, size);
        go.AddComponent<UiImage>();
        var b = go.AddComponent<UiButton>();
        var probe = go.AddComponent<PointerProbe>();
        return (go, b, probe);
    }

    /// <summary>Press at one point, release at another, a frame each.</summary>
    public static void PressAndRelease(HeadlessHost host, Vector2 pressAt, Vector2 releaseAt)
    {
        host.Press(pressAt);
        host.Step();
        host.Move(releaseAt);
        host.Release();
        host.Step();
    }
}
