using System;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Threading;
using R = Raylib_cs.Raylib;

namespace Tinderloft.Engine;

/// Keeps the audio device's mixing thread in real time. A sink that never blocks (ALSA's null
/// device on a machine without a sound card) lets that thread mix as fast as it can and burn a core;
/// here it sleeps once the mixed sound runs more than a little ahead of the wall clock. A real sound
/// card blocks the thread long before that, so it never sleeps there.
internal static unsafe class AudioPacer
{
    // raylib mixes at the device's rate; miniaudio's default when none is asked for.
    const double SampleRate = 48000;
    const double AheadSeconds = 0.25;

    static long startTicks;
    static long framesMixed;
    static bool attached;
    // Set while the main thread calls into the device, which waits on the lock the mixer holds.
    static readonly ManualResetEventSlim mainWaiting = new(false, 1);

    public static void Attach()
    {
        if (attached) return;
        attached = true;
        framesMixed = 0;
        startTicks = Stopwatch.GetTimestamp();
        R.AttachAudioMixedProcessor(&OnMixed);
    }

    public static void Detach()
    {
        if (!attached) return;
        attached = false;
        mainWaiting.Set();
        R.DetachAudioMixedProcessor(&OnMixed);
        mainWaiting.Reset();
    }

    /// How far the mixed sound runs ahead of the wall clock now, in seconds: what the mixer takes
    /// from a sound is heard that much later.
    public static double Ahead
    {
        get
        {
            if (!attached) return 0;
            double mixed = Volatile.Read(ref framesMixed) / SampleRate;
            double wall = Stopwatch.GetElapsedTime(Volatile.Read(ref startTicks)).TotalSeconds;
            // The mixer may restart its count between the two reads; the pacer holds it below this.
            return Math.Clamp(mixed - wall, 0, AheadSeconds + 0.1);
        }
    }

    /// The main thread is about to call the device: the mixer stops waiting at once.
    public static Call Enter()
    {
        mainWaiting.Set();
        return default;
    }

    public readonly struct Call : IDisposable
    {
        public void Dispose() => mainWaiting.Reset();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMixed(void* buffer, uint frames)
    {
        framesMixed += frames;
        double mixed = framesMixed / SampleRate;
        double wall = Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
        if (mixed < wall - AheadSeconds)
        {
            // Behind (the process was stopped, or the card's clock is slow): start counting again.
            framesMixed = 0;
            startTicks = Stopwatch.GetTimestamp();
            return;
        }
        double ahead = mixed - wall - AheadSeconds;
        // Whole milliseconds, at least one: a shorter wait would return at once and spin.
        if (ahead > 0 && !mainWaiting.IsSet) mainWaiting.Wait((int)Math.Ceiling(Math.Min(ahead, 0.1) * 1000));
    }
}
