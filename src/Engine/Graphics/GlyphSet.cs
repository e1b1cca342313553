using System;
using System.Collections.Generic;
using System.Text;

namespace Tinderloft.Engine;

/// Where a glyph lies in its atlas and how it sits on the line. Offsets are from the pen position
/// at the top of the line to the bitmap's top left, in pixels.
public struct Glyph
{
    public RectF Source;
    public float OffsetX, OffsetY, Advance;
    public bool HasImage;
}

/// The glyphs of a font at one pixel size. Require adds the characters a text brings that are not
/// rasterised yet and grows the atlas texture when needed; drawing uses only what is already there.
public sealed class GlyphSet
{
    const int MaxAtlas = 4096;
    readonly Font font;
    readonly Dictionary<int, Glyph> glyphs = new();
    readonly List<int>[] pending;
    Image atlasImage;
    int penX = 1, penY = 1, shelfHeight;

    public int PixelSize { get; }
    /// Distance from the top of the line to the baseline.
    public float Ascent { get; }
    public float Descent { get; }
    public float LineHeight => Ascent + Descent;
    /// Null until the first glyph with pixels is added.
    public Texture2D Atlas { get; private set; }
    public int GlyphCount => glyphs.Count;

    internal GlyphSet(Font font, int pixelSize)
    {
        this.font = font;
        PixelSize = pixelSize;
        pending = new List<int>[font.Faces.Count];
        for (int i = 0; i < pending.Length; i++) pending[i] = new List<int>();
        float asc = 0, desc = 0;
        foreach (var f in font.Faces)
        {
            asc = Math.Max(asc, f.Ascender * (float)pixelSize / f.UnitsPerEm);
            desc = Math.Max(desc, -f.Descender * (float)pixelSize / f.UnitsPerEm);
        }
        if (asc <= 0) { asc = pixelSize * 0.8f; desc = pixelSize * 0.2f; }
        Ascent = MathF.Ceiling(asc);
        Descent = MathF.Ceiling(desc);
    }

    public bool Contains(int codepoint) => glyphs.ContainsKey(codepoint);

    /// The glyph of a character added by Require; a blank half-em one for any other.
    public Glyph Get(int codepoint) =>
        glyphs.TryGetValue(codepoint, out var g) ? g : new Glyph { Advance = PixelSize * 0.5f };

    /// Rasterises the characters of the text that are new to this set. True when any were added.
    public bool Require(ReadOnlySpan<char> text)
    {
        bool any = false;
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            i += Math.Max(1, used);
            int c = rune.Value;
            if (glyphs.ContainsKey(c)) continue;
            int face = c < 32 ? -1 : font.FaceFor(c);
            if (face < 0)
            {
                glyphs[c] = new Glyph { Advance = c < 32 ? 0 : PixelSize * 0.5f };
                any = true;
                continue;
            }
            if (!pending[face].Contains(c)) pending[face].Add(c);
        }
        for (int f = 0; f < pending.Length; f++)
        {
            if (pending[f].Count == 0) continue;
            Rasterise(font.Faces[f], pending[f]);
            pending[f].Clear();
            any = true;
        }
        return any;
    }

    public float Measure(ReadOnlySpan<char> text)
    {
        float w = 0;
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            i += Math.Max(1, used);
            w += Get(rune.Value).Advance;
        }
        return w;
    }

    /// Draws one line of text with its top left at (x, y) in screen pixels.
    public void Draw(IGraphicsDevice device, ReadOnlySpan<char> text, float x, float y, Color color)
    {
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            i += Math.Max(1, used);
            var g = Get(rune.Value);
            if (g.HasImage) DrawGlyph(device, g, x, y, color);
            x += g.Advance;
        }
    }

    public void DrawGlyph(IGraphicsDevice device, in Glyph g, float x, float y, Color color)
    {
        if (!g.HasImage || Atlas == null) return;
        var dst = new RectF(MathF.Round(x + g.OffsetX), MathF.Round(y + g.OffsetY), g.Source.Width, g.Source.Height);
        device.DrawTexture(Atlas, g.Source, dst, default, 0, color);
    }

    unsafe void Rasterise(FontFace face, List<int> codepoints)
    {
        int units = Math.Max(1, face.Ascender - face.Descender);
        // raylib sizes a font by its ascender-to-descender height; pick the size that gives this em.
        int rasterSize = Math.Max(1, (int)MathF.Round(PixelSize * (float)units / face.UnitsPerEm));
        float scale = rasterSize / (float)units;
        int baseline = (int)(face.Ascender * scale);
        int n = codepoints.Count;
        var cps = codepoints.ToArray();
        Raylib_cs.GlyphInfo* infos;
        fixed (byte* data = face.Data)
        fixed (int* cp = cps)
            infos = Raylib_cs.Raylib.LoadFontData(data, face.Data.Length, rasterSize, cp, n, Raylib_cs.FontType.Default);
        try
        {
            for (int k = 0; k < n; k++)
            {
                int c = cps[k];
                var g = new Glyph { Advance = face.Advance(face.GlyphIndex(c)) * scale };
                if (infos != null)
                {
                    var info = infos[k];
                    var img = info.Image;
                    if (c != 32 && img.Data != null && img.Width > 0 && img.Height > 0)
                    {
                        var rect = Place(img.Width, img.Height);
                        Blit((byte*)img.Data, img.Width, img.Height, (int)rect.X, (int)rect.Y);
                        g.Source = rect;
                        g.OffsetX = info.OffsetX;
                        g.OffsetY = Ascent + (info.OffsetY - baseline);
                        g.HasImage = true;
                    }
                }
                glyphs[c] = g;
            }
        }
        finally
        {
            if (infos != null) Raylib_cs.Raylib.UnloadFontData(infos, n);
        }
        if (atlasImage != null)
        {
            if (Atlas == null) Atlas = new Texture2D(atlasImage, $"font {font.Name} {PixelSize}");
            else Atlas.SetImage(atlasImage);
        }
    }

    RectF Place(int w, int h)
    {
        if (atlasImage == null) atlasImage = new Image(256, 256);
        if (penX + w + 1 > atlasImage.Width)
        {
            penX = 1;
            penY += shelfHeight + 1;
            shelfHeight = 0;
        }
        while (w + 2 > atlasImage.Width)
        {
            if (atlasImage.Width >= MaxAtlas) throw new InvalidOperationException("glyph wider than the font atlas");
            Grow(true);
        }
        while (penY + h + 1 > atlasImage.Height)
        {
            if (atlasImage.Height >= MaxAtlas) throw new InvalidOperationException("font atlas full");
            Grow(false);
        }
        var r = new RectF(penX, penY, w, h);
        penX += w + 1;
        shelfHeight = Math.Max(shelfHeight, h);
        return r;
    }

    // The old pixels keep their place, so glyphs already handed out stay valid.
    void Grow(bool wider)
    {
        int w = atlasImage.Width, h = atlasImage.Height;
        var bigger = wider ? new Image(w * 2, h) : new Image(w, h * 2);
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(atlasImage.Pixels, y * w * 4, bigger.Pixels, y * bigger.Width * 4, w * 4);
        atlasImage = bigger;
    }

    unsafe void Blit(byte* gray, int w, int h, int x0, int y0)
    {
        var px = atlasImage.Pixels;
        int stride = atlasImage.Width * 4;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y0 + y) * stride + (x0 + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = gray[y * w + x];
        }
    }
}
