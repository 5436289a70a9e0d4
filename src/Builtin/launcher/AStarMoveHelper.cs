/// <summary>Records of an A* grid search, for the hot-update modules.</summary>
public class AStarMoveHelper
{
    /// <summary>
    /// Compares by value, so it can serve as a dictionary or set key; (1, 2) and (2, 1) differ.
    /// Don't store the hash: HashCode.Combine is seeded per process.
    /// </summary>
    public struct Point : IEquatable<Point>
    {
        public int X;
        public int Y;

        public Point(int x, int y)
        {
            X = x;
            Y = y;
        }

        public bool Equals(Point other) => X == other.X && Y == other.Y;
        public override bool Equals(object obj) => obj is Point p && Equals(p);
        public override int GetHashCode() => HashCode.Combine(X, Y);
        public override string ToString() => $"({X}, {Y})";
    }

    /// <summary>
    /// Compares by reference: two nodes on one cell are unequal, so match them through point.
    /// </summary>
    public class ANode
    {
        public Point point;
        public ANode parent;
        public int fn;
        public int gn;
        public int hn;
    }
}
