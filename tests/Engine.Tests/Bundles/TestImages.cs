/*
 * Makes encoded PNG and WAV bytes in memory, so bundle tests need no asset files on disk.
 */
using Tinderloft.Engine;

namespace Tinderloft.Engine.Tests.Bundles;

/// Small images and sounds made in memory for bundle tests.
internal static class TestImages
{
    public static byte[] Png(int w, int h, Color c)
    {
        var img = new Image(w, h);
        img.Fill(c);
        return img.EncodePng();
    }

    /// A mono 16-bit WAV of silence.
    public static byte[] Wav(int samples = 2205, int rate = 22050)
    {
        // The samples stay zero, which is silence. By default 2205 samples at 22050 Hz last 0.1 s
        // and take 44 + 4410 bytes.
        var data = new byte[44 + samples * 2];
        void S(int at, string s) { for (int i = 0; i < 4; i++) data[at + i] = (byte)s[i]; }
        void I(int at, int v) { data[at] = (byte)v; data[at + 1] = (byte)(v >> 8); data[at + 2] = (byte)(v >> 16); data[at + 3] = (byte)(v >> 24); }
        S(0, "RIFF"); I(4, 36 + samples * 2); S(8, "WAVE"); S(12, "fmt "); I(16, 16);
        data[20] = 1; data[22] = 1; I(24, rate); I(28, rate * 2); data[32] = 2; data[34] = 16;
        S(36, "data"); I(40, samples * 2);
        return data;
    }
}
