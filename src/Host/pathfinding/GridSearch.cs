/*
 * Finds a cheapest-first route through a grid of floors. A caller rents an instance, fills
 * Walkable, calls SetOffsets and Run, then returns the instance; it serves one search at a time,
 * because the arrays are its own state. Run numbers the cells, takes nodes from a bucket ring or a
 * binary heap, and lets BuildPath follow the parent links. A node that gets cheaper is queued
 * again instead of moved, so outdated entries are recognised by their closed mark and dropped.
 */
using System;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft;

/// The A* search behind PathFinding.findPath over dense per-search arrays. Nodes are numbered by
/// (floor slot, x, y) inside the searchable box; the arrays are pooled and stamped with a generation
/// instead of being cleared, so a search allocates only its result.
internal sealed class GridSearch
{
    const int MaxFloor = 100;
    /// <summary>
    /// Cells are addressed as (x &lt;&lt; 8) | y, which leaves y eight bits, so a side cannot
    /// exceed 255.
    /// </summary>
    const int MaxSide = 255;

    static readonly Stack<GridSearch> pool = new();

    /// Walkable cell values of the current request, indexed by value.
    public readonly bool[] Walkable = new bool[256];
    /// <summary>
    /// Nodes closed by the latest Run; duplicates dropped from the queue do not count.
    /// </summary>
    public int Expansions;

    Vector3Int[] offsets = new Vector3Int[24];
    int[] offsetCost = new int[24];
    int offsetCount;
    /// <summary>
    /// Maps a floor to its slot, or -1 when the floor has no cells; slotFloor maps back.
    /// </summary>
    readonly int[] floorSlot = new int[MaxFloor + 1];
    readonly short[][] slotCells = new short[MaxFloor][];
    readonly int[] slotFloor = new int[MaxFloor];

    int[] g = Array.Empty<int>();
    int[] parent = Array.Empty<int>();
    /// <summary>
    /// A node's state: generation means open, generation + 1 closed, and a lower value not yet seen
    /// in this search. g and parent are meaningful only for the first two.
    /// </summary>
    int[] mark = Array.Empty<int>();
    int generation = 2;

    /// <summary>
    /// Must stay a power of two, because bucket numbers are taken with a mask.
    /// </summary>
    const int BucketCount = 256;
    readonly int[] bucketHead = new int[BucketCount];
    /// <summary>
    /// Entries form linked lists by index: entryNext names the next entry in the same bucket, -1
    /// the end.
    /// </summary>
    int[] entryId = new int[1024];
    int[] entryNext = new int[1024];
    int entryCount, queued, bucketFloor;

    long[] heapKey = new long[256];
    int[] heapId = new int[256];
    int heapCount;

    public static GridSearch Rent()
    {
        // Walkable still holds the previous request's values, as neither Rent nor Return clears
        // it.
        lock (pool) if (pool.Count > 0) return pool.Pop();
        return new GridSearch();
    }

    public static void Return(GridSearch s)
    {
        lock (pool) pool.Push(s);
    }

    public void SetOffsets(List<Vector3Int> list)
    {
        int n = list?.Count ?? 0;
        if (offsets.Length < n)
        {
            offsets = new Vector3Int[n];
            offsetCost = new int[n];
        }
        for (int i = 0; i < n; i++) offsets[i] = list[i];
        // The arrays may be longer than the list, so loops must stop at offsetCount.
        offsetCount = n;
    }

    /// Searches from S to E; the start and end rules are the caller's. Returns the points from the end
    /// back to the start, or null when the end cannot be reached.
    public List<PathFinding.Point> Run(PathGridView view, int width, int height, int diag, int straight,
        int sx, int sy, int sz, int ex, int ey, int ez)
    {
        int W = Math.Clamp(width, 0, MaxSide), H = Math.Clamp(height, 0, MaxSide);
        int WH = W * H;
        int slots = 0;
        floorSlot[0] = -1;
        for (int z = 1; z <= MaxFloor; z++)
        {
            var cells = view.Floors[z];
            // Floors without cells take no slot, which keeps node numbers dense.
            if (cells == null || WH == 0) { floorSlot[z] = -1; continue; }
            floorSlot[z] = slots;
            slotFloor[slots] = z;
            slotCells[slots++] = cells;
        }
        int nodes = slots * WH;
        // The extra node, numbered nodes, stands for a start outside the box.
        Prepare(nodes + 1);
        int gen = generation, closed = gen + 1;
        Expansions = 0;

        int startId = InBox(sx, sy, sz, W, H) ? floorSlot[sz] * WH + (sx - 1) * H + (sy - 1) : nodes;
        // An end outside the box or on a missing floor gets -1, which no node matches, so the
        // search runs dry and returns null.
        int endId = InBox(ex, ey, ez, W, H) && floorSlot[ez] >= 0 ? floorSlot[ez] * WH + (ex - 1) * H + (ey - 1) : -1;

        var offs = offsets;
        int offN = offsetCount;
        // The dearest step decides whether the ring is wide enough: with costs 14 and 10 and
        // one-cell offsets, 2 * 14 = 28 is below 256.
        int maxStep = 0;
        for (int o = 0; o < offN; o++)
        {
            // Only x and y count, so an offset that changes just the floor costs 0.
            offsetCost[o] = Distance(offs[o].x, offs[o].y, 0, 0, diag, straight);
            maxStep = Math.Max(maxStep, offsetCost[o]);
        }
        // With an octile metric the estimate is consistent, f never falls, and a ring of buckets
        // wide enough for one step's rise of f replaces the heap.
        bool buckets = straight > 0 && diag >= straight && diag <= 2 * straight && 2 * maxStep < BucketCount;

        heapCount = 0;
        ResetBuckets();
        g[startId] = 0;
        parent[startId] = -1;
        mark[startId] = gen;
        int h0 = Distance(sx, sy, ex, ey, diag, straight);
        bucketFloor = h0;
        if (buckets) PushBucket(startId, h0); else Push(startId, h0, h0);

        var costs = offsetCost;
        while (buckets ? queued > 0 : heapCount > 0)
        {
            int id = buckets ? PopBucket() : Pop();
            if (mark[id] == closed) continue;
            mark[id] = closed;
            Expansions++;
            // Tested when the end leaves the queue, not when first reached, so a cheaper way found
            // in between still counts.
            if (id == endId) return BuildPath(id, startId, nodes, W, H, WH, diag, straight, sx, sy, sz, ex, ey);

            int cx, cy, cz;
            // The extra node has no cell to decode, so its coordinates come from the arguments.
            if (id == nodes) { cx = sx; cy = sy; cz = sz; }
            else Decode(id, WH, H, out cx, out cy, out cz);
            int gc = g[id];

            for (int o = 0; o < offN; o++)
            {
                var d = offs[o];
                int nx = cx + d.x, ny = cy + d.y, nz = cz + d.z;
                if (!InBox(nx, ny, nz, W, H)) continue;
                int slot = floorSlot[nz];
                if (slot < 0) continue;
                int nid = slot * WH + (nx - 1) * H + (ny - 1);
                int m = mark[nid];
                if (m == closed) continue;
                var cells = slotCells[slot];
                int v = cells[(nx << 8) | ny];
                // Zero or negative cells block before Walkable is indexed; positive values must be
                // below 256. The end cell has to pass as well.
                if (v <= 0 || !Walkable[v]) continue;
                // Corner rule: a diagonal needs both side cells on the target floor.
                if ((d.x == 1 || d.x == -1) && (d.y == 1 || d.y == -1)
                    && !(IsCell(cells, cx, ny, W, H) && IsCell(cells, nx, cy, W, H))) continue;
                int t = gc + costs[o];
                // The old cost is compared only for a node open in this search; otherwise g holds
                // a leftover.
                if (m == gen && t >= g[nid]) continue;
                g[nid] = t;
                parent[nid] = id;
                mark[nid] = gen;
                int h = Distance(nx, ny, ex, ey, diag, straight);
                if (buckets) PushBucket(nid, t + h); else Push(nid, t + h, h);
            }
        }
        return null;
    }

    /// <summary>
    /// The unsigned cast turns 0 - 1 into a huge number, so one comparison checks both ends of the
    /// range 1 to W.
    /// </summary>
    static bool InBox(int x, int y, int z, int W, int H) =>
        (uint)(x - 1) < (uint)W && (uint)(y - 1) < (uint)H && (uint)(z - 1) < MaxFloor;

    /// <summary>
    /// Needs only a positive value; Walkable is not consulted for the side cells.
    /// </summary>
    static bool IsCell(short[] cells, int x, int y, int W, int H) =>
        (uint)(x - 1) < (uint)W && (uint)(y - 1) < (uint)H && cells[(x << 8) | y] > 0;

    static int Distance(int ax, int ay, int bx, int by, int diag, int straight)
    {
        // Diagonal steps cover the shorter side, straight ones the rest: 3 by 5 at costs 14 and 10
        // is 42 + 20 = 62.
        int dx = Math.Abs(ax - bx), dy = Math.Abs(ay - by);
        return dx < dy ? diag * dx + straight * (dy - dx) : diag * dy + straight * (dx - dy);
    }

    void Decode(int id, int WH, int H, out int x, out int y, out int z)
    {
        // Reverses the numbering in Run. With W 10 and H 20, WH is 200, so id 224 is slot 1 with
        // remainder 24, giving x = 2 and y = 5.
        int slot = id / WH;
        int r = id - slot * WH;
        int xi = r / H;
        x = xi + 1;
        y = r - xi * H + 1;
        z = slotFloor[slot];
    }

    List<PathFinding.Point> BuildPath(int endId, int startId, int nodes, int W, int H, int WH, int diag, int straight,
        int sx, int sy, int sz, int ex, int ey)
    {
        int count = 0;
        // The start's parent is -1, which ends the walk; counting first sizes the list exactly.
        for (int id = endId; id >= 0; id = parent[id]) count++;
        var list = new List<PathFinding.Point>(count);
        PathFinding.Point prev = null;
        for (int id = endId; id >= 0; id = parent[id])
        {
            int x, y, z;
            if (id == nodes) { x = sx; y = sy; z = sz; }
            else Decode(id, WH, H, out x, out y, out z);
            var p = new PathFinding.Point { x = x, y = y, z = z, gCost = g[id] };
            p.fCost = p.gCost + Distance(x, y, ex, ey, diag, straight);
            // The walk runs from end to start, so each point's predecessor is the one created
            // next.
            if (prev != null) prev.cameFrom = p;
            list.Add(p);
            prev = p;
        }
        return list;
    }

    void Prepare(int n)
    {
        if (g.Length < n)
        {
            g = new int[n];
            parent = new int[n];
            mark = new int[n];
            // Fresh marks are 0; with the step below the search runs as generation 4, so they
            // match neither state.
            generation = 2;
        }
        generation += 2;
        // Before the counter can overflow, the marks are cleared once and numbering starts over.
        if (generation > int.MaxValue - 4)
        {
            Array.Clear(mark);
            generation = 4;
        }
    }

    void ResetBuckets()
    {
        Array.Fill(bucketHead, -1);
        entryCount = 0;
        queued = 0;
    }

    // Each bucket is a stack: among equal f the newest node, usually the one nearest the end, goes first.
    void PushBucket(int id, int f)
    {
        // Popped entries are not reused, so the arrays grow with all pushes of one search.
        if (entryCount == entryId.Length)
        {
            Array.Resize(ref entryId, entryCount * 2);
            Array.Resize(ref entryNext, entryCount * 2);
        }
        int b = f & (BucketCount - 1);
        entryId[entryCount] = id;
        entryNext[entryCount] = bucketHead[b];
        bucketHead[b] = entryCount++;
        queued++;
    }

    int PopBucket()
    {
        // The floor only moves up, as f never falls in this mode. Run checks queued first; with an
        // empty ring this scan would not end.
        int b;
        while (bucketHead[b = bucketFloor & (BucketCount - 1)] < 0) bucketFloor++;
        int e = bucketHead[b];
        bucketHead[b] = entryNext[e];
        queued--;
        return entryId[e];
    }

    void Push(int id, int f, int h)
    {
        if (heapCount == heapKey.Length)
        {
            Array.Resize(ref heapKey, heapCount * 2);
            Array.Resize(ref heapId, heapCount * 2);
        }
        // Equal f: the node nearer the end first, which keeps open-field searches narrow.
        long key = ((long)f << 32) | (uint)h;
        // The new entry rises from the last place while its parent's key is larger; parents shift
        // down and the entry is written once.
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKey[p] <= key) break;
            heapKey[i] = heapKey[p];
            heapId[i] = heapId[p];
            i = p;
        }
        heapKey[i] = key;
        heapId[i] = id;
    }

    int Pop()
    {
        int top = heapId[0];
        // The last entry refills the root and sinks below smaller children. Run calls this only
        // with a non-empty heap.
        int n = --heapCount;
        if (n > 0)
        {
            long key = heapKey[n];
            int id = heapId[n];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= n) break;
                if (c + 1 < n && heapKey[c + 1] < heapKey[c]) c++;
                if (heapKey[c] >= key) break;
                heapKey[i] = heapKey[c];
                heapId[i] = heapId[c];
                i = c;
            }
            heapKey[i] = key;
            heapId[i] = id;
        }
        return top;
    }
}
