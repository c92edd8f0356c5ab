using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Archery.Desktop;

/// <summary>
/// DejaVu Sans rasterised at the exact pixel sizes the interface asks for, so text stays sharp at
/// every window size. Each size is loaded on first use with the characters the game writes (ASCII,
/// Latin-1 and a few symbols); past a limit, the least recently used size that the frame being drawn
/// has not used is dropped.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>
    /// Sizes kept at once: the game writes in about twenty sizes, regular and bold, and a button
    /// swelling under the pointer passes through a few more.
    /// </summary>
    public const int MaxFonts = 96;
    public const int MinSize = 6, MaxSize = 256;

    private struct Entry
    {
        public Font Font;
        public long Used;
        public long Frame;
    }

    private readonly string _regular, _bold;
    private readonly int[] _codepoints = Codepoints();
    private readonly int[] _wideCodepoints = WideCodepoints();
    private static readonly HashSet<int> Basic = new(Codepoints());
    /// <summary>Keys of the wide sets (every script of a player's name) are offset by this.</summary>
    public const int WideOffset = 1000;
    private readonly Dictionary<int, Entry> _fonts = new();
    private readonly Func<string, int, int[], Font> _load;
    private readonly Action<Font> _unload;
    private readonly Action _drawQueued;
    private long _clock, _frame;

    public FontCache(string fontDir)
        : this(Path.Combine(fontDir, "DejaVuSans.ttf"), Path.Combine(fontDir, "DejaVuSans-Bold.ttf"), LoadFont, Raylib.UnloadFont, Rlgl.DrawRenderBatchActive)
    {
        foreach (var f in new[] { _regular, _bold })
            if (!File.Exists(f)) throw new FileNotFoundException("font missing: " + f);
    }

    /// <summary>A cache over the given font calls (tests count what it loads, unloads and draws).</summary>
    internal FontCache(string regular, string bold, Func<string, int, int[], Font> load, Action<Font> unload, Action drawQueued)
    {
        _regular = regular;
        _bold = bold;
        _load = load;
        _unload = unload;
        _drawQueued = drawQueued;
    }

    private static Font LoadFont(string path, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Fonts loaded now.</summary>
    public int Count => _fonts.Count;

    /// <summary>The characters loaded into every size.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2022, 0x2605, 0x2606, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2717, 0x25B6, 0x25CF, 0x25CB, 0x2665, 0x266A, 0x2212,
        });
        return list.ToArray();
    }

    /// <summary>
    /// The basic characters and the letters of the scripts DejaVu Sans draws (Latin, Greek, Cyrillic,
    /// Armenian, Hebrew, Georgian): loaded only for text that needs them, such as a player's name.
    /// </summary>
    public static int[] WideCodepoints()
    {
        var list = new List<int>(Codepoints());
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x100, 0x24F); Range(0x250, 0x2AF); Range(0x300, 0x36F); Range(0x370, 0x3FF); Range(0x400, 0x52F);
        Range(0x531, 0x58F); Range(0x5D0, 0x5EA); Range(0x10A0, 0x10FF); Range(0x1E00, 0x1EFF);
        return list.Distinct().ToArray();
    }

    /// <summary>Whether the text holds a character outside the basic set (and so needs the wide set).</summary>
    public static bool NeedsWide(string text)
    {
        foreach (var ch in text)
            if (ch > 0xFF && !Basic.Contains(ch)) return true;
        return false;
    }

    public static int SizeKey(float sizePx) => Math.Clamp((int)MathF.Round(sizePx), MinSize, MaxSize);

    /// <summary>The cache's key of a size and weight, as <see cref="Get(int)"/> takes it.</summary>
    public static int Key(float sizePx, bool bold, bool wide = false)
    {
        int size = SizeKey(sizePx) + (wide ? WideOffset : 0);
        return bold ? -size : size;
    }

    public Font Get(float sizePx, bool bold) => Get(Key(sizePx, bold));

    public Font Get(int key)
    {
        _clock++;
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_fonts, key);
        if (!Unsafe.IsNullRef(ref entry))
        {
            entry.Used = _clock;
            entry.Frame = _frame;
            return entry.Font;
        }
        if (_fonts.Count >= MaxFonts) EvictOldest();
        int size = Math.Abs(key);
        bool wide = size > WideOffset;
        var font = _load(key < 0 ? _bold : _regular, wide ? size - WideOffset : size, wide ? _wideCodepoints : _codepoints);
        _fonts[key] = new Entry { Font = font, Used = _clock, Frame = _frame };
        return font;
    }

    /// <summary>The frame's text is drawn: fonts it used may be dropped from the next frame on.</summary>
    public void EndFrame() => _frame++;

    /// <summary>
    /// Drops the longest-unused font that this frame has not drawn with. When every cached font has
    /// been drawn with this frame, none is dropped and the cache runs over its limit until a later frame.
    /// </summary>
    private void EvictOldest()
    {
        int oldest = 0;
        long best = long.MaxValue;
        foreach (var (k, v) in _fonts)
            if (v.Frame != _frame && v.Used < best) { best = v.Used; oldest = k; }
        if (best == long.MaxValue) return;
        // Text already queued this frame may still sample the font's texture, and a freed texture
        // name is handed out again: draw what is queued before the texture goes.
        _drawQueued();
        _unload(_fonts[oldest].Font);
        _fonts.Remove(oldest);
    }

    public void Dispose()
    {
        foreach (var v in _fonts.Values) _unload(v.Font);
        _fonts.Clear();
    }
}
