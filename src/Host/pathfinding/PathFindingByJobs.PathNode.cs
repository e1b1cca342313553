namespace Tinderloft;

public partial class PathFindingByJobs
{
    /// One cell of the job search's flat table.
    public struct PathNode
    {
        public int x;
        public int y;
        public int z;
        public int mapValue;
        public int fCost;
        public int gCost;
        public int index;
        public int cameFromIndex;

        /// Same cell; needs a node (null or another kind fails).
        public override bool Equals(object obj)
        {
            var other = (PathNode)obj;
            return other.x == x && other.y == y && other.z == z;
        }

        public override int GetHashCode() => System.HashCode.Combine(x, y, z);

        public override string ToString() => $"({x}, {y}, {z})";
    }
}
