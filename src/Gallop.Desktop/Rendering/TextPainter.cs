using System.Numerics;
using Raylib_cs;

namespace Gallop.Desktop.Rendering;

/// <summary>
/// The game's one typeface (DejaVu Sans Bold, shipped with the program), rasterised once at a large size and
/// mipmapped so it stays smooth from small labels to big titles. Falls back to raylib's built-in font.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    private const int BaseSize = 64;
    private const int Padding = 4;
    private readonly bool own;
    private byte[] utf8 = new byte[256];

    /// <summary>Turns the glyphs into the font texture; <paramref name="atlas"/> comes from <see cref="Rasterise"/>.</summary>
    public TextPainter(FontAtlas? atlas)
    {
        if (atlas is { } a)
        {
            var t = Raylib.LoadTextureFromImage(a.Image);
            Raylib.UnloadImage(a.Image);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            Font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = a.Count,
                GlyphPadding = Padding,
                Texture = t,
                Recs = a.Recs,
                Glyphs = a.Glyphs,
            };
            own = t.Id != 0;
        }
        if (!own)
        {
            Font = Raylib.GetFontDefault();
        }
    }

    /// <summary>
    /// Rasterises the glyphs into an atlas image. Pure CPU work that touches no graphics state, so it runs on
    /// another thread while the window opens.
    /// </summary>
    public static FontAtlas? Rasterise()
    {
        using var stream = typeof(TextPainter).Assembly.GetManifestResourceStream("Gallop.Desktop.Assets.DejaVuSans-Bold.ttf");
        if (stream is null)
        {
            return null;
        }
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        var codepoints = Codepoints();
        fixed (byte* p = data)
        fixed (int* cp = codepoints)
        {
            var glyphs = Raylib.LoadFontData(p, data.Length, BaseSize, cp, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                return null;
            }
            Rectangle* recs;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
            // Mipmaps made here on the CPU: the software rasteriser's own mipmap generation costs far more.
            Raylib.ImageMipmaps(&image);
            return new FontAtlas(image, glyphs, recs, codepoints.Length);
        }
    }

    public Font Font { get; }

    public static float Spacing(float size) => size * 0.02f;

    public Vector2 Measure(string text, float size) => Measure(text.AsSpan(), size);

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        fixed (byte* p = Utf8(text))
        {
            return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
        }
    }

    public void Draw(string text, Vector2 topLeft, float size, Color color) => Draw(text.AsSpan(), topLeft, size, color);

    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color)
    {
        fixed (byte* p = Utf8(text))
        {
            Raylib.DrawTextEx(Font, (sbyte*)p, topLeft, size, Spacing(size), color);
        }
    }

    /// <summary>Draws text aligned in a box: -1 left, 0 centre, 1 right; always centred vertically.</summary>
    public void DrawInBox(string text, Rectangle box, float size, int align, Color color, bool shadow) =>
        DrawInBox(text.AsSpan(), box, size, align, color, shadow);

    /// <inheritdoc cref="DrawInBox(string, Rectangle, float, int, Color, bool)"/>
    public void DrawInBox(ReadOnlySpan<char> text, Rectangle box, float size, int align, Color color, bool shadow)
    {
        if (text.Length == 0 || size <= 0.5f)
        {
            return;
        }
        var m = Measure(text, size);
        var x = align < 0 ? box.X : align > 0 ? box.X + box.Width - m.X : box.X + (box.Width - m.X) * 0.5f;
        var y = box.Y + (box.Height - m.Y) * 0.5f;
        if (shadow)
        {
            var o = MathF.Max(1f, size * 0.06f);
            Draw(text, new Vector2(x + o, y + o), size, new Color(0, 0, 0, (int)(color.A * 0.55f)));
        }
        Draw(text, new Vector2(x, y), size, color);
    }

    /// <summary>The text as NUL-terminated UTF-8 in a buffer kept for the next call: raylib reads it during the call
    /// only, and the string overloads' own conversion went through the allocator for every piece of text drawn.</summary>
    private byte[] Utf8(ReadOnlySpan<char> text)
    {
        var need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < need)
        {
            utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        }
        var n = System.Text.Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8;
    }

    public void Dispose()
    {
        if (own)
        {
            Raylib.UnloadFont(Font);
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        // A few signs the menus use beyond ASCII.
        list.AddRange([0x00D7, 0x2022, 0x2190, 0x2191, 0x2192, 0x2193, 0x00A9]);
        return [.. list];
    }
}

/// <summary>Glyphs rasterised into one image, not yet on the GPU.</summary>
internal readonly unsafe struct FontAtlas(Image image, GlyphInfo* glyphs, Rectangle* recs, int count)
{
    public Image Image { get; } = image;
    public GlyphInfo* Glyphs { get; } = glyphs;
    public Rectangle* Recs { get; } = recs;
    public int Count { get; } = count;
}
