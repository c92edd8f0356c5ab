/*
 * Checks the small tables and conversions between the game and Raylib: key names, font characters
 * and sizes, and stereo pan. The tests call static methods and need no window or audio device.
 */
using Archery.Desktop;
using Raylib_cs;

namespace Archery.Desktop.Tests;

public class DesktopPiecesTests
{
    [Theory]
    [InlineData(KeyboardKey.Escape, "escape")]
    [InlineData(KeyboardKey.Space, "space")]
    [InlineData(KeyboardKey.Enter, "return")]
    [InlineData(KeyboardKey.F11, "f11")]
    [InlineData(KeyboardKey.A, "a")]
    [InlineData(KeyboardKey.Z, "z")]
    [InlineData(KeyboardKey.Seven, "7")]
    [InlineData(KeyboardKey.Left, "left")]
    public void Keys_carry_the_names_the_game_reads(KeyboardKey key, string name) => Assert.Equal(name, KeyNames.NameOf(key));

    [Fact]
    public void Key_names_are_unique()
    {
        // A name shared by two keys would make them indistinguishable to the game.
        var names = KeyNames.All.Select(k => k.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Null(KeyNames.NameOf(KeyboardKey.Null));
    }

    [Fact]
    public void Fonts_carry_the_characters_the_interface_writes()
    {
        var cps = FontCache.Codepoints();
        // Repeated code points fail here as well as missing ones.
        Assert.Equal(cps.Length, cps.Distinct().Count());
        foreach (char c in "Aé×•★·ü€…")
            Assert.Contains((int)c, cps);
    }

    /// <summary>
    /// 23.6 rounds to 24, while sizes beyond either limit are held at that limit.
    /// </summary>
    [Theory]
    [InlineData(23.6f, 24)]
    [InlineData(0.5f, FontCache.MinSize)]
    [InlineData(5000f, FontCache.MaxSize)]
    public void Font_sizes_are_whole_pixels_within_limits(float asked, int expected) => Assert.Equal(expected, FontCache.SizeKey(asked));

    /// <summary>
    /// Raylib's pan runs the other way: (1 - pan) / 2 turns -1 into 1 and 1 into 0. A pan of 7 is
    /// first held to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(7f, 0f)]
    public void Engine_pan_maps_onto_raylib_pan(float pan, float expected) => Assert.Equal(expected, RaylibAudioOutput.ToRaylibPan(pan), 5);
}
