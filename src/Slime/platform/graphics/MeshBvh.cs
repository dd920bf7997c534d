using System.Numerics;

namespace Slime.Platform.Graphics;

/// <summary>
/// A bounding-volume tree over a mesh's triangles, in the mesh's own space. The tree's shape follows the
/// triangles (built once per topology); when only the positions move it is refitted, which is linear and cheap.
/// </summary>
internal sealed class MeshBvh
{
    private const int LeafSize = 4;

    private Node[] _nodes = [];
    private int[] _order = [];
    private int _nodeCount;
    private int _topology = -1;
    private int _version = -1;
    private Mesh? _mesh;
    private readonly int[] _stack = new int[64];

    private struct Node
    {
        public Vector3 Min, Max;
        // Inner node: Left is the first child (the second follows its subtree at Right). Leaf: Count > 0.
        public int Left, Right, Start, Count;
    }

    /// <summary>Brings the tree up to date with the mesh; cheap when nothing changed.</summary>
    public void Sync(Mesh mesh)
    {
        if (!ReferenceEquals(mesh, _mesh) || mesh.TopologyVersion != _topology)
        {
            Build(mesh);
        }
        else if (mesh.Version != _version)
        {
            Refit(mesh);
        }
        _mesh = mesh;
        _topology = mesh.TopologyVersion;
        _version = mesh.Version;
    }

    /// <summary>The nearest triangle hit along o + d·t with 0 ≤ t ≤ maxT (both faces count).</summary>
    public bool Raycast(Mesh mesh, Vector3 o, Vector3 d, float maxT, out float bestT, out int bestTri,
        out float bestU, out float bestV)
    {
        bestT = maxT;
        bestTri = -1;
        bestU = bestV = 0;
        if (_nodeCount == 0)
        {
            return false;
        }
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        int sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref _nodes[_stack[--sp]];
            if (!Slab(node.Min, node.Max, o, inv, bestT))
            {
                continue;
            }
            if (node.Count > 0)
            {
                for (int k = node.Start; k < node.Start + node.Count; k++)
                {
                    int t = _order[k] * 3;
                    if (Triangle.Intersect(o, d, v[tris[t]], v[tris[t + 1]], v[tris[t + 2]], out float dist,
                            out float u, out float w) && dist <= bestT)
                    {
                        bestT = dist;
                        bestTri = t;
                        bestU = u;
                        bestV = w;
                    }
                }
            }
            else if (sp + 2 <= _stack.Length)
            {
                _stack[sp++] = node.Right;
                _stack[sp++] = node.Left;
            }
        }
        return bestTri >= 0;
    }

    private static bool Slab(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float maxT)
    {
        var t0 = (min - o) * inv;
        var t1 = (max - o) * inv;
        var near = Vector3.Min(t0, t1);
        var far = Vector3.Max(t0, t1);
        // NaN (a zero direction component on a slab face) compares false and so does not reject.
        float enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxT));
        return !(enter > exit);
    }

    private void Build(Mesh mesh)
    {
        int triCount = mesh.Triangles.Length / 3;
        _order = new int[triCount];
        for (int i = 0; i < triCount; i++)
        {
            _order[i] = i;
        }
        _nodes = new Node[Math.Max(1, 2 * triCount)];
        _nodeCount = 0;
        if (triCount == 0)
        {
            return;
        }
        var centroids = new Vector3[triCount];
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        for (int i = 0; i < triCount; i++)
        {
            centroids[i] = (v[tris[3 * i]] + v[tris[3 * i + 1]] + v[tris[3 * i + 2]]) / 3f;
        }
        BuildNode(centroids, 0, triCount, 0);
        Refit(mesh);
    }

    private int BuildNode(Vector3[] centroids, int start, int count, int depth)
    {
        int index = _nodeCount++;
        if (count <= LeafSize || depth >= 40)
        {
            _nodes[index] = new Node { Start = start, Count = count };
            return index;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int k = start; k < start + count; k++)
        {
            min = Vector3.Min(min, centroids[_order[k]]);
            max = Vector3.Max(max, centroids[_order[k]]);
        }
        var extent = max - min;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        // Median split: balanced, and good for the regular grids the slimes use.
        Array.Sort(_order, start, count,
            Comparer<int>.Create((a, b) => centroids[a][axis].CompareTo(centroids[b][axis])));
        int half = count / 2;
        int left = BuildNode(centroids, start, half, depth + 1);
        int right = BuildNode(centroids, start + half, count - half, depth + 1);
        _nodes[index] = new Node { Left = left, Right = right };
        return index;
    }

    // Children always follow their parent, so a backward pass sees every child before its parent.
    private void Refit(Mesh mesh)
    {
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        for (int i = _nodeCount - 1; i >= 0; i--)
        {
            ref var node = ref _nodes[i];
            if (node.Count > 0)
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                for (int k = node.Start; k < node.Start + node.Count; k++)
                {
                    int t = _order[k] * 3;
                    for (int j = 0; j < 3; j++)
                    {
                        var p = v[tris[t + j]];
                        min = Vector3.Min(min, p);
                        max = Vector3.Max(max, p);
                    }
                }
                node.Min = min;
                node.Max = max;
            }
            else
            {
                node.Min = Vector3.Min(_nodes[node.Left].Min, _nodes[node.Right].Min);
                node.Max = Vector3.Max(_nodes[node.Left].Max, _nodes[node.Right].Max);
            }
        }
    }
}
