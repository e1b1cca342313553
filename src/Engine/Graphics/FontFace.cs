/*
 * Reads the tables of a font file straight from its bytes. The constructor checks the header,
 * finds the tables and picks one character map, and GlyphIndex and Advance then look values up in
 * place. Nothing is changed after construction. All reads go through U16, S16 and U32, which throw
 * when an offset leaves the file; Load turns that into a warning and null, while FromBytes lets it
 * through.
 */
using System;
using System.Buffers.Binary;
using System.IO;

namespace Tinderloft.Engine;

/// One TrueType/OpenType font file: the metrics and the character map the glyph sets need to decide
/// which file draws a character and where its baseline sits. Rasterising is raylib's work.
public sealed class FontFace
{
    readonly byte[] data;
    readonly int cmapSubtable = -1, cmapFormat;
    readonly int hmtx, numHMetrics;

    public string Path { get; }
    public byte[] Data => data;
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// Negative below the baseline, as the file stores it.
    public int Descender { get; }
    public int LineGap { get; }

    FontFace(string path, byte[] data)
    {
        Path = path;
        this.data = data;
        if (data.Length < 12) throw new InvalidDataException("not a font file");
        uint version = U32(0);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565)
            throw new InvalidDataException("not a TrueType or OpenType font (collections are not supported)");
        int head = Table("head"), hhea = Table("hhea"), cmap = Table("cmap");
        hmtx = Table("hmtx");
        if (head < 0 || hhea < 0 || cmap < 0 || hmtx < 0) throw new InvalidDataException("font tables missing");
        // At least 1, so that scaling by this value can't divide by zero.
        UnitsPerEm = Math.Max(1, (int)U16(head + 18));
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        numHMetrics = U16(hhea + 34);

        // Prefer the full Unicode map (format 12), then the basic-plane map (format 4).
        int n = U16(cmap + 2);
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int sub = cmap + (int)U32(rec + 4);
            if (sub + 2 > data.Length) continue;
            int format = U16(sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format 12 replaces a format 4 map found earlier, and format 4 is taken only while
            // nothing is chosen, so the order of the records doesn't matter.
            if (format == 12 && cmapFormat != 12) { cmapSubtable = sub; cmapFormat = 12; }
            else if (format == 4 && cmapFormat == 0) { cmapSubtable = sub; cmapFormat = 4; }
        }
        if (cmapSubtable < 0) throw new InvalidDataException("font has no Unicode character map");
    }

    /// Reads a font file; null (with a warning) when it is missing or not a usable font.
    public static FontFace Load(string path)
    {
        // A damaged file shows up as a range exception from the readers, so those are caught with
        // the I/O errors.
        try { return new FontFace(path, File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            Log.Warning($"Font {path} not loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The array is kept, not copied, so the caller must leave it unchanged.
    /// </summary>
    public static FontFace FromBytes(byte[] data, string name = "") => new(name, data);

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) > 0;

    /// The glyph index of a character, 0 when the font lacks it.
    public int GlyphIndex(int c)
    {
        if (cmapFormat == 12)
        {
            // Format 12 holds sorted groups of 12 bytes: first character, last character, first
            // glyph. In a group that starts at 0x4E00 with glyph 500, 0x4E05 gives 505.
            uint groups = U32(cmapSubtable + 12);
            int lo = 0, hi = (int)groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int g = cmapSubtable + 16 + mid * 12;
                uint start = U32(g), end = U32(g + 4);
                if ((uint)c < start) hi = mid - 1;
                else if ((uint)c > end) lo = mid + 1;
                else return (int)(U32(g + 8) + ((uint)c - start));
            }
            return 0;
        }
        // Format 4 stores 16-bit characters, so higher ones can't be in it.
        if (c > 0xFFFF) return 0;
        int segCount = U16(cmapSubtable + 6) / 2;
        // Four parallel arrays follow, one entry per segment; the extra 2 skips the padding after
        // the end codes.
        int ends = cmapSubtable + 14, starts = ends + segCount * 2 + 2;
        int deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        int l = 0, h = segCount - 1;
        // Finds the first segment whose end isn't below c. If there is none, it stops at the last
        // one, so the range is tested again afterwards.
        while (l < h)
        {
            int m = (l + h) >> 1;
            if (U16(ends + m * 2) < c) l = m + 1; else h = m;
        }
        int seg = l;
        if (U16(ends + seg * 2) < c || U16(starts + seg * 2) > c) return 0;
        int delta = S16(deltas + seg * 2);
        int rangeOffset = U16(ranges + seg * 2);
        // The sum wraps at 16 bits, as the format requires. Character 65 with delta -29 gives
        // glyph 36.
        if (rangeOffset == 0) return (c + delta) & 0xFFFF;
        // The offset counts from the position of its own entry in the ranges array, and then moves
        // two bytes for each character past the segment's start.
        int at = ranges + seg * 2 + rangeOffset + (c - U16(starts + seg * 2)) * 2;
        if (at + 2 > data.Length) return 0;
        int glyph = U16(at);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    /// Advance width in font units.
    public int Advance(int glyphIndex)
    {
        if (numHMetrics == 0) return 0;
        // Glyphs past the last record share its advance: with 3 records, glyph 10 uses record 2. A
        // record is 4 bytes, with the advance first.
        int i = Math.Min(glyphIndex, numHMetrics - 1);
        return U16(hmtx + i * 4);
    }

    /// <summary>
    /// Searches the directory, whose 16-byte records start at byte 12, and returns the table's
    /// offset in the file, or -1.
    /// </summary>
    int Table(string tag)
    {
        int n = U16(4);
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            if (data[rec] == tag[0] && data[rec + 1] == tag[1] && data[rec + 2] == tag[2] && data[rec + 3] == tag[3])
                return (int)U32(rec + 8);
        }
        return -1;
    }

    /// <summary>
    /// Font files are big-endian whatever the machine, so all numbers are read through these three.
    /// </summary>
    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
