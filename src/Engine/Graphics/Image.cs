/*
 * Holds pixels in one byte array, four bytes each in R, G, B, A order, and converts them to and
 * from image files. Decoding goes to ImageCodec and JPEG writing to StbImageWriteSharp, while PNG
 * is assembled here: EncodePng prepares the header and the compressed rows, and WriteChunk frames
 * each with its length and checksum. Pixels hands out the live array, so a write to it changes the
 * image.
 */
using System;
using System.IO;
using System.IO.Compression;

namespace Tinderloft.Engine;

/// An RGBA image in memory, rows from the top.
public sealed class Image
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public Image(int width, int height, byte[] rgba = null)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        // A given array is kept, not copied, so the caller's later writes show in the image.
        // Without one the pixels start as zeros, transparent black.
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
    }

    public Color GetPixel(int x, int y)
    {
        // Callers keep x below Width: in an image 10 wide, (1, 2) starts at byte 84, but (10, 2)
        // would be the first pixel of row 3.
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public void Fill(Color c)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
        }
    }

    /// Decodes PNG, JPEG, BMP, TGA or QOI data; returns null when the data is not an image.
    public static Image Decode(byte[] data) => ImageCodec.Decode(data);

    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Bytes 10 to 12 stay zero, which in PNG means deflate, the standard filter set and no
        // interlacing.
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)Width);
        WriteBE(ihdr, 4, (uint)Height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        WriteChunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // Leaves raw open, and must be disposed before raw is read, since disposal writes the
            // end of the compressed data.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
            {
                int stride = Width * 4;
                for (int y = 0; y < Height; y++)
                {
                    // Each PNG row starts with its filter type; 0 means the bytes follow
                    // unchanged.
                    z.WriteByte(0);
                    z.Write(Pixels, y * stride, stride);
                }
            }
            WriteChunk(ms, "IDAT", raw.ToArray());
        }
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// JPEG at a quality of 1 to 100; alpha is dropped.
    public byte[] EncodeJpeg(int quality)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }

    /// The same pixels with the rows in the other order.
    public Image FlippedVertically()
    {
        var px = new byte[Pixels.Length];
        int stride = Width * 4;
        for (int y = 0; y < Height; y++) Buffer.BlockCopy(Pixels, y * stride, px, (Height - 1 - y) * stride, stride);
        return new Image(Width, Height, px);
    }

    public void SavePng(string path)
    {
        // The full path comes first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
        File.WriteAllBytes(path, EncodePng());
    }

    static void WriteBE(byte[] b, int at, uint v)
    {
        // PNG numbers are big-endian: 300 becomes 0, 0, 1, 44.
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBE(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length. The first result is passed on
        // uninverted, so both calls count as one run; only the end value is inverted.
        uint crc = Crc32(head.AsSpan(4, 4), 0xFFFFFFFF);
        crc = Crc32(data, crc) ^ 0xFFFFFFFF;
        var c = new byte[4];
        WriteBE(c, 0, crc);
        s.Write(c);
    }

    static uint[] crcTable;

    static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        if (crcTable == null)
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            // Stored only once filled, so a concurrent first call can't pick up a half-built
            // table.
            crcTable = t;
        }
        foreach (var b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
