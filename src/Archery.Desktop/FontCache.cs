using Raylib_cs;

namespace Archery.Desktop;

/// <summary>
/// DejaVu Sans rasterised at the exact pixel sizes the interface asks for, so text stays sharp at
/// every window size. Each size is loaded on first use with the characters the game writes (ASCII,
/// Latin-1 and a few symbols); the least recently used sizes are dropped past a limit.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    public const int MaxFonts = 24;
    public const int MinSize = 6, MaxSize = 256;

    private readonly string _regular, _bold;
    private readonly int[] _codepoints = Codepoints();
    private readonly Dictionary<int, (Font Font, long Used)> _fonts = new();
    private long _clock;

    public FontCache(string fontDir)
    {
        _regular = Path.Combine(fontDir, "DejaVuSans.ttf");
        _bold = Path.Combine(fontDir, "DejaVuSans-Bold.ttf");
        foreach (var f in new[] { _regular, _bold })
            if (!File.Exists(f)) throw new FileNotFoundException("font missing: " + f);
    }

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

    public static int SizeKey(float sizePx) => Math.Clamp((int)MathF.Round(sizePx), MinSize, MaxSize);

    public Font Get(float sizePx, bool bold)
    {
        int size = SizeKey(sizePx);
        int key = bold ? -size : size;
        _clock++;
        if (_fonts.TryGetValue(key, out var entry))
        {
            _fonts[key] = (entry.Font, _clock);
            return entry.Font;
        }
        if (_fonts.Count >= MaxFonts) EvictOldest();
        var font = Raylib.LoadFontEx(bold ? _bold : _regular, size, _codepoints, _codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[key] = (font, _clock);
        return font;
    }

    private void EvictOldest()
    {
        int oldest = 0;
        long best = long.MaxValue;
        foreach (var (k, v) in _fonts)
            if (v.Used < best) { best = v.Used; oldest = k; }
        Raylib.UnloadFont(_fonts[oldest].Font);
        _fonts.Remove(oldest);
    }

    public void Dispose()
    {
        foreach (var v in _fonts.Values) Raylib.UnloadFont(v.Font);
        _fonts.Clear();
    }
}
