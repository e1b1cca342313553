using System;

namespace Tinderloft.Engine;

/// An integer triple: a grid cell (x, y, floor) or an offset between two cells.
public struct Vector3Int : IEquatable<Vector3Int>
{
    public int x, y, z;
    public Vector3Int(int x, int y, int z) { this.x = x; this.y = y; this.z = z; }
    public bool Equals(Vector3Int o) => x == o.x && y == o.y && z == o.z;
    public override bool Equals(object obj) => obj is Vector3Int v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(x, y, z);
    public override string ToString() => $"({x}, {y}, {z})";
}
