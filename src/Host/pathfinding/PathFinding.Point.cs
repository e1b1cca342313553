namespace Tinderloft;

public partial class PathFinding
{
    /// One cell of a path handed to the scripts, with its search costs and the previous point.
    public class Point
    {
        public int x;
        public int y;
        public int z;
        public int gCost;
        public int hCost;
        public int fCost;
        public Point cameFrom;

        /// Same cell; an object of another kind is an invalid cast.
        public override bool Equals(object obj)
        {
            if (obj == null) return false;
            var p = (Point)obj;
            return p.x == x && p.y == y && p.z == z;
        }

        public override int GetHashCode() => System.HashCode.Combine(x, y, z);

        public override string ToString() => $"({x}, {y}, {z})";
    }
}
