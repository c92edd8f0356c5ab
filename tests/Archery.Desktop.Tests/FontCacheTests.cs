/*
 * Checks how FontCache shares, evicts and chooses fonts, without opening a window or reading a
 * font file. The cache takes its load, unload and batch-draw steps as delegates, and the tests
 * pass in fakes that record each call. Asserting on that record shows both what happened and in
 * which order. EndFrame marks the border between frames, which decides which fonts may be dropped.
 */
using Archery.Desktop;
using Raylib_cs;

namespace Archery.Desktop.Tests;

public class FontCacheTests
{
    /// <summary>A cache whose loads, unloads and batch draws are written to <paramref name="log"/> ("load 24", "draw", "unload 24").</summary>
    private static FontCache Cache(List<string> log)
    {
        // Every load takes the next texture id, so two fonts with equal ids came from the same
        // load.
        uint texture = 0;
        return new FontCache("regular.ttf", "bold.ttf",
            (path, size, _) =>
            {
                log.Add("load " + (path == "bold.ttf" ? "bold " : "") + size);
                return new Font { BaseSize = size, Texture = new Texture2D { Id = ++texture } };
            },
            font => log.Add("unload " + font.BaseSize),
            () => log.Add("draw"));
    }

    [Fact]
    public void A_font_is_loaded_once_per_size_and_weight()
    {
        var log = new List<string>();
        using var cache = Cache(log);
        var a = cache.Get(24f, false);
        // 23.8 is rounded to 24 and finds the font already loaded, while bold needs a load of its
        // own.
        Assert.Equal(a.Texture.Id, cache.Get(23.8f, false).Texture.Id);
        Assert.NotEqual(a.Texture.Id, cache.Get(24f, true).Texture.Id);
        Assert.Equal(new[] { "load 24", "load bold 24" }, log);
    }

    [Fact]
    public void Text_in_other_scripts_gets_a_font_with_their_letters_and_plain_text_keeps_the_small_one()
    {
        var loaded = new List<(int Size, int[] Codepoints)>();
        using var cache = new FontCache("regular.ttf", "bold.ttf",
            (_, size, cps) => { loaded.Add((size, cps)); return new Font { BaseSize = size }; }, _ => { }, () => { });
        Assert.False(FontCache.NeedsWide("Robin Hood – 10 ★"));
        Assert.True(FontCache.NeedsWide("Ярослав"));
        cache.Get(FontCache.Key(24, false, FontCache.NeedsWide("Robin")));
        cache.Get(FontCache.Key(24, false, FontCache.NeedsWide("Ζωή")));
        // Both keys have size 24, yet two loads happen, so the wide flag is part of what tells
        // fonts apart.
        Assert.Equal(new[] { 24, 24 }, loaded.Select(l => l.Size));
        Assert.DoesNotContain((int)'Я', loaded[0].Codepoints);
        foreach (var ch in "ЯζŁőא") Assert.Contains((int)ch, loaded[1].Codepoints);
    }

    [Fact]
    public void Past_the_limit_the_oldest_font_not_drawn_with_this_frame_goes_after_the_queued_text_is_drawn()
    {
        var log = new List<string>();
        using var cache = Cache(log);
        for (int size = 10; size < 10 + FontCache.MaxFonts; size++) cache.Get(size, false);
        cache.EndFrame();
        // This frame draws with the two oldest sizes first; the next new size drops the oldest of the rest.
        cache.Get(10, false);
        cache.Get(11, false);
        log.Clear();
        // 5000 is clamped to MaxSize. Sizes 10 and 11 were used in this frame, so 12 is the oldest
        // that may go; the queued text is drawn first because it may still need that texture.
        cache.Get(5000, false);
        Assert.Equal(new[] { "draw", "unload 12", "load " + FontCache.MaxSize }, log);
        Assert.Equal(FontCache.MaxFonts, cache.Count);
    }

    [Fact]
    public void A_frame_that_draws_with_every_cached_font_drops_none_of_them()
    {
        var log = new List<string>();
        using var cache = Cache(log);
        for (int size = 10; size < 10 + FontCache.MaxFonts; size++) cache.Get(size, false);
        log.Clear();
        // Every cached font was used in this frame, so the cache grows one past its limit instead
        // of evicting.
        cache.Get(10, true);
        Assert.Equal(new[] { "load bold 10" }, log);
        Assert.Equal(FontCache.MaxFonts + 1, cache.Count);
        // A frame later the fonts the last frame drew with may go again.
        cache.EndFrame();
        log.Clear();
        cache.Get(11, true);
        Assert.Equal(new[] { "draw", "unload 10", "load bold 11" }, log);
    }
}
