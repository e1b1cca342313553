/*
 * Checks and times CoverSortManager against LiteralCoverSort on identical generated maps of
 * several sizes. Each case makes a fresh manager, fills it by creating records, and gives the
 * literal side its own list of the same record objects. Both sides write to the same renderers, so
 * the orders of one must be copied out before the other runs. After one comparison of the results,
 * Measure times repeated calls of each.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Bench.Sort;

/// The per-frame sort and the edit-mode ordering against the literal steps, on the same maps.
public sealed class SortBench : IBenchmark
{
    public string Name => "sort";
    public string Description => "sortAllSprite and findEditBlock against the literal steps";

    static readonly int[] Sizes = { 500, 2000, 5000 };

    public void Run(Report report)
    {
        Log.ToConsole = false;
        var folder = Path.Combine(Path.GetTempPath(), "tl-bench-sort-" + Guid.NewGuid().ToString("N"));
        var rt = Headless.Start(folder, out _);
        try
        {
            foreach (int n in Sizes)
            {
                FrameCase(report, "random", n);
                FrameCase(report, "one-moved", n);
                FrameCase(report, "diagonal", n);
            }
            foreach (int n in Sizes) EditCase(report, n);
        }
        finally
        {
            rt.Shutdown();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Clears the previous manager's records first, so that a case does not inherit those of the
    /// last. There is none before the first case.
    /// </summary>
    static CoverSortManager NewManager()
    {
        CoverSortManager.Instance?.clearAllSortSprite();
        return new GameObject("GameManager").AddComponent<CoverSortManager>();
    }

    /// <summary>
    /// The map builders ignore the returned record: creating it is enough for it to appear in the
    /// manager's sortList, so NewManager must have run before.
    /// </summary>
    static SortSprite Record(int type, int x, int y, int z, int w, int h, int zIndex = 0, int obsAttr = 0, int altitude = 0)
    {
        var s = new SortSprite(new GameObject().AddComponent<SpriteRenderer>()) { altitude = altitude };
        s.init(type, w, h, zIndex, obsAttr);
        s.setMapPosition(x, y, z);
        return s;
    }

    static void FrameMap(string kind, int n, Random rnd)
    {
        // Keeps density similar across sizes: 500 records give a side of 22 * 2 = 44, so
        // coordinates run from 1 to 43, as the upper bound is exclusive.
        int side = (int)Math.Sqrt(n) * 2;
        for (int i = 0; i < n; i++)
        {
            // The diagonal runs from (1, n) to (n, 1), so of any two records the one further along
            // x is nearer along y.
            if (kind == "diagonal") Record(0, i + 1, n - i, 1, 1, 1);
            else Record(rnd.Next(4), rnd.Next(1, side), rnd.Next(1, side), rnd.Next(1, 4), rnd.Next(1, 4), rnd.Next(1, 4), rnd.Next(3));
        }
    }

    static void EditMap(int n, Random rnd)
    {
        int side = (int)Math.Sqrt(n) * 2;
        for (int i = 0; i < n; i++)
            Record(2, rnd.Next(1, side), rnd.Next(1, side), rnd.Next(1, 3), rnd.Next(1, 4), rnd.Next(1, 4), 0, rnd.Next(4), rnd.Next(2));
    }

    /// <summary>
    /// Fisher-Yates: j may equal i, which every permutation needs to be equally likely.
    /// </summary>
    static void Shuffle(IList<SortSprite> list, Random rnd)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rnd.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>
    /// Restores work for the next timed call. A diagonal list is left as the last sort put it, so
    /// that case times an already sorted input.
    /// </summary>
    static void Prepare(string kind, IList<SortSprite> list, Random rnd, int side)
    {
        if (kind == "random") Shuffle(list, rnd);
        else if (kind == "one-moved")
        {
            var s = list[rnd.Next(list.Count)];
            s.setMapPosition(rnd.Next(1, side), rnd.Next(1, side), s.mapZ);
        }
    }

    /// <summary>
    /// Reads through a fixed record list, so index i means the same record in both arrays however
    /// the sorts reorder their own lists.
    /// </summary>
    static int[] Orders(List<SortSprite> records)
    {
        var a = new int[records.Count];
        for (int i = 0; i < a.Length; i++) a[i] = records[i].sprite.SortingOrder;
        return a;
    }

    static int Mismatches(int[] a, int[] b)
    {
        int m = 0;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) m++;
        return m;
    }

    void FrameCase(Report report, string kind, int n)
    {
        var manager = NewManager();
        // Seeded by size, so a case has the same map in each run.
        FrameMap(kind, n, new Random(n));
        // A copy, because sorting may reorder the manager's own list.
        var records = new List<SortSprite>(manager.sortList);
        var literal = new LiteralCoverSort();
        literal.sortList.AddRange(manager.sortList);
        int side = (int)Math.Sqrt(n) * 2;

        // Same input, same answer: one sort each from the same list order.
        manager.needSort();
        manager.sortAllSprite();
        var ours = Orders(records);
        // sortAllSprite returns at once without this flag and clears it after sorting, so the
        // timed call sets it again each time.
        literal._needSort = true;
        literal.sortAllSprite(0);
        int mismatch = Mismatches(ours, Orders(records));

        var rndOurs = new Random(1);
        // Counts the calling thread's allocation only, while EditCase counts all threads because
        // the literal passes run on pool tasks. Equal seeds give both sides the same sequence of
        // random numbers.
        var (oursUs, oursBytes) = Measure(() => Prepare(kind, manager.sortList, rndOurs, side), () => { manager.needSort(); manager.sortAllSprite(); }, false);
        var rndRef = new Random(1);
        var (refUs, refBytes) = Measure(() => Prepare(kind, literal.sortList, rndRef, side), () => { literal._needSort = true; literal.sortAllSprite(0); }, false);
        report.Add($"sortAllSprite {kind} {n} time", oursUs, refUs, "us/call");
        report.Add($"sortAllSprite {kind} {n} alloc", oursBytes, refBytes, "B/call");
        report.Note($"orders differing from the literal steps: {mismatch} of {n}");
    }

    void EditCase(Report report, int n)
    {
        var manager = NewManager();
        EditMap(n, new Random(100 + n));
        var records = new List<SortSprite>(manager.sortList);
        var literal = new LiteralCoverSort();
        literal.sortList.AddRange(manager.sortList);

        manager.findEditBlock();
        var ours = Orders(records);
        literal.findEditBlock();
        int mismatch = Mismatches(ours, Orders(records));

        // Needs no reshuffling, since the literal ordering begins with a full sort by mapY and
        // idx. Collecting first keeps garbage from earlier calls out of the timed one.
        var (oursUs, oursBytes) = Measure(() => GC.Collect(), manager.findEditBlock, true, 1.0);
        var (refUs, refBytes) = Measure(() => GC.Collect(), () => literal.findEditBlock(), true, 1.0);
        report.Add($"findEditBlock {n} main-thread time", oursUs / 1000, refUs / 1000, "ms/call");
        report.Add($"findEditBlock {n} alloc", oursBytes / 1e6, refBytes / 1e6, "MB/call");
        report.Note($"orders differing from the literal steps: {mismatch} of {n}");
    }

    /// Mean time and allocation of the call alone; the preparation runs untimed before each call.
    static (double us, double bytes) Measure(Action prepare, Action call, bool allThreads, double seconds = 0.5)
    {
        // Two unmeasured calls take the one-time costs, such as JIT compilation.
        for (int i = 0; i < 2; i++) { prepare(); call(); }
        long ticks = 0, bytes = 0;
        int iterations = 0;
        var wall = Stopwatch.StartNew();
        // Runs at least 3 calls however slow they are, and at most 10,000. The wall clock includes
        // the preparation, so a costly one leaves fewer timed calls.
        while (iterations < 3 || (wall.Elapsed.TotalSeconds < seconds && iterations < 10000))
        {
            prepare();
            long a0 = allThreads ? GC.GetTotalAllocatedBytes(true) : GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            call();
            long t1 = Stopwatch.GetTimestamp();
            long a1 = allThreads ? GC.GetTotalAllocatedBytes(true) : GC.GetAllocatedBytesForCurrentThread();
            ticks += t1 - t0;
            bytes += a1 - a0;
            iterations++;
        }
        // Ticks to microseconds per call: 2,000,000 ticks at 1,000,000,000 per second are 2,000
        // us, or 500 us each over 4 calls.
        return (ticks * 1e6 / Stopwatch.Frequency / iterations, (double)bytes / iterations);
    }
}
