/*
 * Pairs raylib key codes with the lower-case names used for them, in one table built once by the
 * static initialisers. NameOf answers from a dictionary made from that table, and InputScript
 * takes the key names it accepts from the same list, so a key added in Build reaches both.
 */
using Raylib_cs;

namespace Archery.Desktop;

/// <summary>The names the game reads keys by ("escape", "space", "return", "f11", "a" …).</summary>
public static class KeyNames
{
    public static readonly IReadOnlyList<(KeyboardKey Key, string Name)> All = Build();

    /// <summary>
    /// Must stay below All: static initialisers run in textual order, and All would still be null
    /// here. ToDictionary throws on a repeated key, so Build may list each key only once.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, string> ByKey = All.ToDictionary(p => p.Key, p => p.Name);

    /// <summary>
    /// Null means the key is not in the table.
    /// </summary>
    public static string? NameOf(KeyboardKey key) => ByKey.TryGetValue(key, out var n) ? n : null;

    private static List<(KeyboardKey, string)> Build()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Escape, "escape"), (KeyboardKey.Space, "space"), (KeyboardKey.Enter, "return"),
            (KeyboardKey.KpEnter, "enter"), (KeyboardKey.Tab, "tab"), (KeyboardKey.Backspace, "backspace"),
            (KeyboardKey.Delete, "delete"), (KeyboardKey.Insert, "insert"), (KeyboardKey.Home, "home"),
            (KeyboardKey.End, "end"), (KeyboardKey.PageUp, "page up"), (KeyboardKey.PageDown, "page down"),
            (KeyboardKey.Up, "up"), (KeyboardKey.Down, "down"), (KeyboardKey.Left, "left"), (KeyboardKey.Right, "right"),
            (KeyboardKey.LeftShift, "left shift"), (KeyboardKey.RightShift, "right shift"),
            (KeyboardKey.LeftControl, "left ctrl"), (KeyboardKey.RightControl, "right ctrl"),
            (KeyboardKey.LeftAlt, "left alt"), (KeyboardKey.RightAlt, "right alt"),
            (KeyboardKey.Minus, "-"), (KeyboardKey.Equal, "="), (KeyboardKey.Comma, ","), (KeyboardKey.Period, "."),
            (KeyboardKey.Slash, "/"), (KeyboardKey.Semicolon, ";"), (KeyboardKey.Apostrophe, "'"),
            (KeyboardKey.LeftBracket, "["), (KeyboardKey.RightBracket, "]"), (KeyboardKey.Backslash, "\\"),
            (KeyboardKey.Grave, "`"), (KeyboardKey.KpAdd, "[+]"), (KeyboardKey.KpSubtract, "[-]"),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, ((char)('a' + i)).ToString()));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, ((char)('0' + i)).ToString()));
        // Brackets keep keypad digits apart from the top row: Kp0 + 7 gives "[7]", not "7".
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, "[" + i + "]"));
        // The parentheses make i + 1 a sum: i = 10 gives "f11", not "f101".
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, "f" + (i + 1)));
        return list;
    }
}
