using System;
using System.Collections.Generic;
using System.Threading;

namespace Tinderloft;

/// Cancels a download that has had no byte (headers or body) for its time-out. One timer for all
/// transfers, so a read costs no more than a time stamp.
static class TransferWatchdog
{
    const int PeriodMs = 50;
    static readonly List<MultiDownObj> active = new();
    static readonly List<MultiDownObj> late = new();
    static readonly Timer timer = new(_ => Check());

    public static void Watch(MultiDownObj o)
    {
        lock (active)
        {
            active.Add(o);
            if (active.Count == 1) timer.Change(PeriodMs, PeriodMs);
        }
    }

    public static void Forget(MultiDownObj o)
    {
        lock (active)
        {
            active.Remove(o);
            if (active.Count == 0) timer.Change(Timeout.Infinite, Timeout.Infinite);
        }
    }

    static void Check()
    {
        long now = Environment.TickCount64;
        lock (late)
        {
            lock (active)
                foreach (var o in active)
                    if (!o.timedOut && now - Volatile.Read(ref o.lastProgress) >= o.timeoutMs) late.Add(o);
            foreach (var o in late)
            {
                o.timedOut = true;
                try { o.cancel.Cancel(); } catch (ObjectDisposedException) { }
            }
            late.Clear();
        }
    }
}
