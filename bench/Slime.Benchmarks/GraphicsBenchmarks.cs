using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Time;

namespace Slime.Benchmarks;

/// <summary>The per-frame graphics kernels: a jelly-sized mesh rewrite and a touch's ray cast.</summary>
[MemoryDiagnoser]
public class GraphicsBenchmarks
{
    private Mesh _grid256 = null!;
    private Vector3[] _bent = [];
    private Engine _engine = null!;
    private MeshCollider _collider = null!;
    private Mesh _grid128 = null!;
    private Vector3[] _grid128Moved = [];
    private int _ray;

    [GlobalSetup]
    public void Setup()
    {
        _grid256 = Grid(256);
        _bent = _grid256.vertices;
        for (int i = 0; i < _bent.Length; i++)
        {
            _bent[i].Z = 0.3f * MathF.Sin(_bent[i].X * 3) * MathF.Cos(_bent[i].Y * 2);
        }
        _engine = new Engine(new FixedClock(1 / 60f));
        var obj = _engine.Scene.CreateObject("jelly");
        _grid128 = Grid(128);
        _grid128Moved = _grid128.vertices;
        _collider = obj.AddComponent<MeshCollider>();
        _collider.sharedMesh = _grid128;
        _collider.Raycast(new Ray(new Vector3(0, 0, 5), -Vector3.UnitZ), out _, 100);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Normals256() => _grid256.RecalculateNormals();

    [Benchmark]
    public void Tangents256() => _grid256.RecalculateTangents();

    /// <summary>What the jelly does after each spring step: positions, bounds, normals, tangents.</summary>
    [Benchmark]
    public void MeshRewrite256()
    {
        _grid256.SetVertices(_bent);
        _grid256.RecalculateBounds();
        _grid256.RecalculateNormals();
        _grid256.RecalculateTangents();
    }

    [Benchmark]
    public bool Raycast128()
    {
        float x = (_ray++ % 97) / 97f * 1.8f - 0.9f;
        return _collider.Raycast(new Ray(new Vector3(x, -x * 0.5f, 5), -Vector3.UnitZ), out _, 100);
    }

    /// <summary>A cast right after the mesh moved: the tree is refitted first.</summary>
    [Benchmark]
    public bool Raycast128AfterMove()
    {
        _grid128.SetVertices(_grid128Moved);
        return _collider.Raycast(new Ray(new Vector3(0.3f, 0.2f, 5), -Vector3.UnitZ), out _, 100);
    }

    private static Mesh Grid(int side)
    {
        var v = new Vector3[side * side];
        var uv = new Vector2[side * side];
        var tris = new int[(side - 1) * (side - 1) * 6];
        int k = 0;
        for (int row = 0; row < side; row++)
        {
            for (int col = 0; col < side; col++)
            {
                float u = col / (float)(side - 1), w = row / (float)(side - 1);
                v[row * side + col] = new Vector3(u * 2 - 1, w * 2 - 1, 0);
                uv[row * side + col] = new Vector2(u, w);
                if (row < side - 1 && col < side - 1)
                {
                    int a = row * side + col;
                    tris[k++] = a;
                    tris[k++] = a + 1;
                    tris[k++] = a + side + 1;
                    tris[k++] = a;
                    tris[k++] = a + side + 1;
                    tris[k++] = a + side;
                }
            }
        }
        return new Mesh { GridSide = side, vertices = v, uv = uv, triangles = tris };
    }
}
