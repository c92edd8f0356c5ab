using Archery.Engine;
using EColor = Archery.Engine.Color;

namespace Archery.Desktop;

/// <summary>The demo's button: lights up while the pointer is over it and counts its clicks in its label.</summary>
public sealed class DemoButton : Component
{
    public static readonly EColor Idle = new(34, 96, 170, 230);
    public static readonly EColor Hover = new(232, 150, 36, 245);

    public UiImage? face;
    public UiText? label;
    public AudioSource? sound;
    public AudioClip? click;
    public int clicks;

    protected override void OnPointerEnter() { if (face != null) face.color = Hover; }
    protected override void OnPointerExit() { if (face != null) face.color = Idle; }

    protected override void OnPointerClick()
    {
        clicks++;
        if (label != null) label.text = "Clicks: " + clicks;
        sound?.PlayOneShot(click);
    }
}
