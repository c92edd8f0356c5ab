using System.Numerics;

namespace Archery.Engine;

/// <summary>A font-free text measure for hosts with no fonts: every character is a fixed share of the size wide.</summary>
public static class UiTextMetrics
{
    public const float CharWidth = 0.55f;
    public const float BoldCharWidth = 0.6f;

    public static Vector2 Measure(string text, float sizePx, bool bold)
        => new(text.Length * sizePx * (bold ? BoldCharWidth : CharWidth), sizePx);
}
