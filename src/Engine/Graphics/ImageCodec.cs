/*
 * Turns image file bytes into an Image: Sniff picks the format from the leading bytes, raylib
 * decodes into native memory, and Decode copies the pixels into a managed array.
 */
using System;
using System.Runtime.InteropServices;

namespace Tinderloft.Engine;

/// Image decoding through raylib's CPU-side loaders, which need no window.
internal static class ImageCodec
{
    public static unsafe Image Decode(byte[] data)
    {
        // The length check also lets Sniff index the first four bytes freely.
        if (data == null || data.Length < 8) return null;
        string type = Sniff(data);
        if (type == null) return null;
        var img = Raylib_cs.Raylib.LoadImageFromMemory(type, data);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            // Converting first makes every pixel four bytes, the size the copy below relies on.
            if (img.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
                Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, pixels, 0, pixels.Length);
            return new Image(img.Width, img.Height, pixels);
        }
        finally
        {
            // Runs after the copy or a failure, as the garbage collector doesn't free raylib's
            // memory.
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    static string Sniff(byte[] d)
    {
        if (d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G') return ".png";
        if (d[0] == 0xFF && d[1] == 0xD8) return ".jpg";
        if (d[0] == 'B' && d[1] == 'M') return ".bmp";
        if (d[0] == 'q' && d[1] == 'o' && d[2] == 'i' && d[3] == 'f') return ".qoi";
        return null;
    }
}
