using System;
using System.Collections.Generic;

namespace Tinderloft.Engine;

/// A font made of one or more font files merged into one glyph set: for each character the first
/// file that has it draws it, so a Latin file can stand before a file of Chinese glyphs. Glyphs are
/// rasterised per pixel size, on demand, into an atlas texture.
public sealed class Font
{
    readonly FontFace[] faces;
    readonly Dictionary<int, GlyphSet> sizes = new();

    public string Name { get; }
    public IReadOnlyList<FontFace> Faces => faces;

    public Font(string name, params FontFace[] faces)
    {
        Name = name ?? "";
        var list = new List<FontFace>();
        if (faces != null) foreach (var f in faces) if (f != null) list.Add(f);
        this.faces = list.ToArray();
    }

    /// Loads the files that exist and are fonts; the others are skipped with a warning.
    public static Font FromFiles(string name, params string[] paths)
    {
        var list = new List<FontFace>();
        foreach (var p in paths)
        {
            var f = FontFace.Load(p);
            if (f != null) list.Add(f);
        }
        return new Font(name, list.ToArray());
    }

    /// The glyphs at a pixel size (the height of an em square), clamped to 1..512.
    public GlyphSet GetGlyphSet(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!sizes.TryGetValue(pixelSize, out var set))
        {
            set = new GlyphSet(this, pixelSize);
            sizes[pixelSize] = set;
        }
        return set;
    }

    /// Index of the first file that has the character, -1 when none has it.
    public int FaceFor(int codepoint)
    {
        for (int i = 0; i < faces.Length; i++)
            if (faces[i].HasGlyph(codepoint)) return i;
        return -1;
    }
}
