/*
 * Synthesises a mono 16-bit WAV file in memory for the one known path and gives null for any
 * other.
 */
using System;
using System.IO;

namespace Tinderloft.Engine;

/// Clips the engine makes itself, so that a removal sound exists without content: "die" is a short
/// falling tone.
public static class BuiltInClips
{
    const int Rate = 22050;

    public static AudioClip Get(string path) => path == "die" ? new AudioClip("die", FallingTone(0.25, 660, 220), ".wav") : null;

    static byte[] FallingTone(double seconds, double from, double to)
    {
        // For 0.25 s this truncates 5512.5 to 5512 samples, so 11024 data bytes follow the 44-byte
        // header.
        int n = (int)(Rate * seconds);
        using var ms = new MemoryStream(44 + n * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            // Summing the phase keeps the wave continuous while the pitch slides; halfway through,
            // the step is that of 440 Hz.
            phase += 2 * Math.PI * (from + (to - from) * t) / Rate;
            w.Write((short)(Math.Sin(phase) * (1 - t) * 12000));
        }
        w.Flush();
        return ms.ToArray();
    }
}
