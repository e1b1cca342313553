namespace Tinderloft;

/// The cell map of PathFinding: one 256×256 array per floor, addressed by the byte-wide coordinates the
/// scripts pass. Writes take a short lock; a search reads an immutable view, so the main thread never
/// waits for a search and a search never sees half a write. The first write to a floor after a view was
/// handed out copies that floor (copy-on-write), later writes go in place until the next view.
public sealed class PathGrid
{
    public const int Side = 256;

    /// Stored for a cell that was never set; reads as 0 and is "no cell" to a search.
    internal const short Absent = -1;

    readonly object gate = new();
    short[][] floors = new short[Side][];
    readonly int[] floorEpoch = new int[Side];
    bool floorsShared;
    int epoch;
    PathGridView latest;

    internal static int CellIndex(int x, int y) => (x << 8) | y;

    internal static short[] NewFloor()
    {
        var f = new short[Side * Side];
        System.Array.Fill(f, Absent);
        return f;
    }

    /// The current map as an immutable view; the same view is reused until the next write.
    public PathGridView Snapshot()
    {
        lock (gate)
        {
            if (latest == null)
            {
                latest = new PathGridView(floors);
                floorsShared = true;
                epoch++;
            }
            return latest;
        }
    }

    /// The stored value, or Absent.
    internal short Get(int z, int x, int y)
    {
        if ((uint)z >= Side || (uint)x >= Side || (uint)y >= Side) return Absent;
        lock (gate)
        {
            var f = floors[z];
            return f == null ? Absent : f[CellIndex(x, y)];
        }
    }

    internal bool HasFloor(int z)
    {
        lock (gate) return (uint)z < Side && floors[z] != null;
    }

    public void Set(byte z, byte x, byte y, byte value)
    {
        lock (gate)
        {
            Unshare();
            var f = floors[z];
            if (f == null)
            {
                f = NewFloor();
                floors[z] = f;
                floorEpoch[z] = epoch;
            }
            else if (floorEpoch[z] != epoch)
            {
                f = (short[])f.Clone();
                floors[z] = f;
                floorEpoch[z] = epoch;
            }
            f[CellIndex(x, y)] = value;
        }
    }

    /// Puts a whole floor in place of the old one; the array must not be written afterwards.
    internal void ReplaceFloor(byte z, short[] floor)
    {
        lock (gate)
        {
            Unshare();
            floors[z] = floor;
            // The caller keeps no write access, so a view may share it from the start.
            floorEpoch[z] = epoch - 1;
        }
    }

    void Unshare()
    {
        latest = null;
        if (!floorsShared) return;
        floors = (short[][])floors.Clone();
        floorsShared = false;
    }
}

/// A consistent, read-only picture of the map taken at one moment.
public sealed class PathGridView
{
    internal readonly short[][] Floors;

    internal PathGridView(short[][] floors) { Floors = floors; }

    /// The stored value, or Absent.
    internal short Get(int z, int x, int y)
    {
        if ((uint)z >= PathGrid.Side || (uint)x >= PathGrid.Side || (uint)y >= PathGrid.Side) return PathGrid.Absent;
        var f = Floors[z];
        return f == null ? PathGrid.Absent : f[PathGrid.CellIndex(x, y)];
    }
}
