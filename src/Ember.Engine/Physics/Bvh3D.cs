using System.Numerics;

namespace Ember.Engine.Physics;

/// <summary>
/// Bounding-volume tree over the 3D shapes, built once per change of any of them and then only read.
/// Nodes sit in one array (children of an inner node are adjacent), so a ray walks it without allocating:
/// the walk keeps its stack on the call stack and visits the nearer child first, pruning by the best hit so far.
/// </summary>
internal sealed class Bvh3D
{
    const int LeafSize = 2;
    const int MaxDepth = 64;

    struct Node
    {
        public Vector3 Min, Max;
        public int Start; // leaf: first item; inner: left child (the right one follows it)
        public int Count; // leaf: item count; inner: 0
    }

    Node[] _nodes = new Node[1];
    int[] _items = Array.Empty<int>();
    float[] _keys = Array.Empty<float>();
    Vector3[] _centres = Array.Empty<Vector3>();
    int _nodeCount;

    public int NodeCount => _nodeCount;

    /// <summary>Rebuilds over <paramref name="shapes"/>; storage is kept and only grows.</summary>
    public void Build(ReadOnlySpan<Shape3D> shapes)
    {
        int n = shapes.Length;
        _nodeCount = 0;
        if (n == 0) return;
        if (_items.Length < n)
        {
            _items = new int[n];
            _keys = new float[n];
            _centres = new Vector3[n];
        }
        if (_nodes.Length < 2 * n) _nodes = new Node[2 * n];
        for (int i = 0; i < n; i++)
        {
            _items[i] = i;
            _centres[i] = (shapes[i].Min + shapes[i].Max) * 0.5f;
        }
        _nodeCount = 1;
        Split(shapes, 0, 0, n, 1);
    }

    void Split(ReadOnlySpan<Shape3D> shapes, int node, int start, int count, int depth)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cmin = min;
        var cmax = max;
        for (int i = start; i < start + count; i++)
        {
            ref readonly var s = ref shapes[_items[i]];
            min = Vector3.Min(min, s.Min);
            max = Vector3.Max(max, s.Max);
            cmin = Vector3.Min(cmin, _centres[_items[i]]);
            cmax = Vector3.Max(cmax, _centres[_items[i]]);
        }
        // A margin keeps the float slab test conservative against the exact shape tests at grazing angles.
        var margin = (Vector3.Abs(min) + Vector3.Abs(max)) * 1e-6f + new Vector3(1e-5f);
        ref var nd = ref _nodes[node];
        nd.Min = min - margin;
        nd.Max = max + margin;
        var spread = cmax - cmin;
        if (count <= LeafSize || depth >= MaxDepth - 1 || (spread.X <= 0 && spread.Y <= 0 && spread.Z <= 0))
        {
            nd.Start = start;
            nd.Count = count;
            return;
        }
        int axis = spread.X >= spread.Y ? (spread.X >= spread.Z ? 0 : 2) : (spread.Y >= spread.Z ? 1 : 2);
        for (int i = start; i < start + count; i++) _keys[i] = _centres[_items[i]][axis];
        Array.Sort(_keys, _items, start, count);
        int left = _nodeCount;
        _nodeCount += 2;
        nd.Start = left;
        nd.Count = 0;
        int half = count / 2;
        Split(shapes, left, start, half, depth + 1);
        Split(shapes, left + 1, start + half, count - half, depth + 1);
    }

    /// <summary>
    /// Nearest hit among the shapes whose layer bit is in <paramref name="mask"/>, no farther than
    /// <paramref name="best"/>; on a hit lowers <paramref name="best"/> and sets the shape index and normal.
    /// </summary>
    public bool Raycast(ReadOnlySpan<Shape3D> shapes, Vector3 o, Vector3 d, int mask,
        ref float best, ref int bestShape, ref Vector3 bestNormal)
    {
        if (_nodeCount == 0) return false;
        var inv = Shape3D.SafeInverse(d);
        var nodes = _nodes;
        if (!Shape3D.RayBounds(nodes[0].Min, nodes[0].Max, o, inv, best, out float rootEnter)) return false;
        Span<int> stack = stackalloc int[MaxDepth + 1];
        Span<float> enters = stackalloc float[MaxDepth + 1];
        int sp = 0;
        stack[0] = 0;
        enters[0] = rootEnter;
        sp = 1;
        bool found = false;
        while (sp > 0)
        {
            sp--;
            if (enters[sp] > best) continue; // a nearer hit was found after this node was queued
            ref readonly var node = ref nodes[stack[sp]];
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    int si = _items[i];
                    ref readonly var s = ref shapes[si];
                    if ((s.LayerBit & mask) == 0) continue;
                    if (!s.Ray(o, d, best, out float t, out var normal)) continue;
                    if (found && t >= best && !(t == best && si < bestShape)) continue;
                    found = true;
                    best = t;
                    bestShape = si;
                    bestNormal = normal;
                }
                continue;
            }
            int l = node.Start, r = l + 1;
            bool hl = Shape3D.RayBounds(nodes[l].Min, nodes[l].Max, o, inv, best, out float el);
            bool hr = Shape3D.RayBounds(nodes[r].Min, nodes[r].Max, o, inv, best, out float er);
            if (hl && hr)
            {
                // Far child first on the stack, so the near one is walked first.
                if (el <= er) { stack[sp] = r; enters[sp++] = er; stack[sp] = l; enters[sp++] = el; }
                else { stack[sp] = l; enters[sp++] = el; stack[sp] = r; enters[sp++] = er; }
            }
            else if (hl) { stack[sp] = l; enters[sp++] = el; }
            else if (hr) { stack[sp] = r; enters[sp++] = er; }
        }
        return found;
    }
}
