using System.Numerics;
using System.Text;
using Archery.Engine;
using Raylib_cs;
using EColor = Archery.Engine.Color;

namespace Archery.Desktop;

/// <summary>The interface drawn with raylib's 2D calls, in window pixels (origin top left).</summary>
internal sealed unsafe class RaylibUiPainter : IUiPainter, IDisposable
{
    private readonly FontCache _fonts;
    private byte[] _utf8 = new byte[256];
    // The text now encoded in _utf8: a shadowed or outlined line is measured and drawn several times in a row.
    private string? _encoded;
    // The font of the last call, good until the frame ends (the cache keeps every font the frame has used).
    private int _fontKey;
    private Font _font;

    public RaylibUiPainter(string fontDir) => _fonts = new FontCache(fontDir);

    /// <summary>The frame's interface is drawn (see <see cref="FontCache.EndFrame"/>).</summary>
    public void EndFrame()
    {
        _fonts.EndFrame();
        _fontKey = 0;
    }

    public void FillShape(ScreenRect rect, EColor color, UiShape shape, float cornerRadius, float lineWidth, UiFill fill)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.a == 0) return;
        var c = SceneRenderer.ToRl(color);
        bool radial = fill.Method == UiFillMethod.Radial && !fill.IsFull;
        if (!fill.IsFull && fill.Amount <= 0) return;
        var crop = fill.Crop(rect);
        bool clip = !radial && !fill.IsFull;
        if (clip) BeginClip(crop);

        float r = MathF.Min(rect.Width, rect.Height) * 0.5f;
        var centre = rect.Centre;
        // Twelve o'clock, clockwise on screen (y down), or anticlockwise when reversed.
        float sweep = fill.SweepDegrees;
        float start = fill.Reversed ? -90f - sweep : -90f;
        float end = fill.Reversed ? -90f : -90f + sweep;
        int segments = Math.Clamp((int)(r * 0.75f), 24, 128);

        switch (shape)
        {
            case UiShape.Rect:
                if (radial) RadialRect(rect, c, start, end);
                else Raylib.DrawRectangleRec(Rl(rect), c);
                break;
            case UiShape.RoundedRect:
            {
                float rad = MathF.Min(cornerRadius, MathF.Min(rect.Width, rect.Height) * 0.5f);
                float roundness = rad <= 0 ? 0 : rad * 2f / MathF.Min(rect.Width, rect.Height);
                if (radial) RadialRect(rect, c, start, end);
                else Raylib.DrawRectangleRounded(Rl(rect), roundness, 10, c);
                break;
            }
            case UiShape.Circle:
                if (radial) Raylib.DrawCircleSector(centre, r, start, end, segments, c);
                else Raylib.DrawCircleSector(centre, r, 0, 360, segments, c);
                break;
            case UiShape.Ring:
            {
                float inner = MathF.Max(0, r - MathF.Max(1f, lineWidth));
                if (radial) Raylib.DrawRing(centre, inner, r, start, end, segments, c);
                else Raylib.DrawRing(centre, inner, r, 0, 360, segments, c);
                break;
            }
            case UiShape.Frame:
            {
                // raylib draws the line outward from the rectangle it is given: give it the inner edge.
                float lw = MathF.Max(1f, lineWidth);
                var innerRect = new Rectangle(rect.X + lw, rect.Y + lw, MathF.Max(0, rect.Width - 2 * lw), MathF.Max(0, rect.Height - 2 * lw));
                float rad = MathF.Max(0, MathF.Min(cornerRadius - lw, MathF.Min(innerRect.Width, innerRect.Height) * 0.5f));
                float roundness = rad <= 0 ? 0 : rad * 2f / MathF.Max(1f, MathF.Min(innerRect.Width, innerRect.Height));
                Raylib.DrawRectangleRoundedLinesEx(innerRect, roundness, 10, lw, c);
                break;
            }
            case UiShape.Crosshair:
            {
                float lw = MathF.Max(1f, lineWidth);
                Raylib.DrawRectangleRec(new Rectangle(rect.X, centre.Y - lw * 0.5f, rect.Width, lw), c);
                Raylib.DrawRectangleRec(new Rectangle(centre.X - lw * 0.5f, rect.Y, lw, rect.Height), c);
                break;
            }
        }
        if (clip) EndClip();
    }

    /// <summary>A radial fill of a rectangle: a sector big enough to cover it, clipped to it.</summary>
    private void RadialRect(ScreenRect rect, Raylib_cs.Color c, float start, float end)
    {
        BeginClip(rect);
        float reach = rect.Size.Length() * 0.5f + 1f;
        Raylib.DrawCircleSector(rect.Centre, reach, start, end, 64, c);
        EndClip();
    }

    private void BeginClip(ScreenRect r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static void EndClip() => Raylib.EndScissorMode();

    /// <summary>The engine's run-time pictures (a duel opponent's profile picture), by sprite key; set before each draw.</summary>
    public IReadOnlyDictionary<string, UiPicture>? Pictures { get; set; }

    // A texture for each picture shown, made on its first draw and kept while the picture is in use.
    private readonly Dictionary<UiPicture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    public bool DrawSprite(string key, ScreenRect rect, EColor tint, UiFill fill)
    {
        if (Pictures == null || !Pictures.TryGetValue(key, out var picture)) return false;
        if (rect.Width <= 0 || rect.Height <= 0 || tint.a == 0 || (!fill.IsFull && fill.Amount <= 0)) return true;
        if (!_textures.TryGetValue(picture, out var texture))
        {
            DropUnusedTextures();
            fixed (byte* p = picture.Rgba)
            {
                var image = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            _textures[picture] = texture;
        }
        var source = new Rectangle(0, 0, picture.Width, picture.Height);
        Raylib.DrawTexturePro(texture, source, Rl(rect), Vector2.Zero, 0f, SceneRenderer.ToRl(tint));
        return true;
    }

    private void DropUnusedTextures()
    {
        foreach (var (picture, texture) in _textures.ToArray())
        {
            bool used = false;
            if (Pictures != null)
                foreach (var p in Pictures.Values) if (ReferenceEquals(p, picture)) { used = true; break; }
            if (used) continue;
            Raylib.UnloadTexture(texture);
            _textures.Remove(picture);
        }
    }

    public void DrawText(string text, Vector2 topLeft, float sizePx, EColor color, bool bold)
    {
        if (string.IsNullOrEmpty(text) || color.a == 0 || sizePx <= 0) return;
        var font = FontFor(sizePx, bold, Wide(text));
        float size = FontCache.SizeKey(sizePx);
        var pos = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        fixed (byte* p = Utf8(text)) Raylib.DrawTextEx(font, (sbyte*)p, pos, size, 0f, SceneRenderer.ToRl(color));
    }

    public Vector2 MeasureText(string text, float sizePx, bool bold)
    {
        if (string.IsNullOrEmpty(text) || sizePx <= 0) return new Vector2(0, MathF.Max(0, sizePx));
        var font = FontFor(sizePx, bold, Wide(text));
        float size = FontCache.SizeKey(sizePx);
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, 0f);
    }

    // Whether the last text looked at needs the wide character set (a player's name in another script).
    private string? _wideChecked;
    private bool _wide;

    private bool Wide(string text)
    {
        if (!ReferenceEquals(text, _wideChecked)) { _wide = FontCache.NeedsWide(text); _wideChecked = text; }
        return _wide;
    }

    private Font FontFor(float sizePx, bool bold, bool wide)
    {
        int key = FontCache.Key(sizePx, bold, wide);
        if (key != _fontKey)
        {
            _font = _fonts.Get(key);
            _fontKey = key;
        }
        return _font;
    }

    /// <summary>The text as NUL-terminated UTF-8 in a reused buffer; the same string object is encoded once.</summary>
    private byte[] Utf8(string text)
    {
        if (ReferenceEquals(text, _encoded)) return _utf8;
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        _encoded = text;
        return _utf8;
    }

    private static Rectangle Rl(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        _fonts.Dispose();
    }
}
