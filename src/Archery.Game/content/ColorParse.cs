using System.Globalization;
using Archery.Engine;

namespace Archery.Game.Content;

internal static class ColorParse
{
    public static bool TryParse(string? s, out Color color)
    {
        color = default;
        if (s is not { Length: 7 } || s[0] != '#') return false;
        if (!int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v)) return false;
        color = new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Parse(string s) => TryParse(s, out var c) ? c : Color.Grey;
}
