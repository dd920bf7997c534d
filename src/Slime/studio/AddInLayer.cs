using System.Numerics;
using Slime.Platform;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;

namespace Slime.Studio;

/// <summary>
/// A made slime's add-ins as small quads on its surface, one mesh drawn in one go with the add-ins shader. On a
/// jelly each piece is held by a triangle of the jelly's mesh (barycentric weights found once, from the texture
/// coordinates) and is placed from that triangle's current positions and normals, so it rides the dent and the
/// spring back; on a flow slime each piece goes where the flow map moves the picture under it. The layer sits on
/// a child of the slime's object, so it shares its transform and is shown and hidden with it.
/// </summary>
/// <remarks>
/// Nothing is done while the slime rests: the jelly's mesh and the flow map are written only when something
/// moved (their versions say so), and the pieces are placed again only then. Placing allocates nothing; the
/// arrays are made when a set of pieces is shown.
/// </remarks>
[UpdatesAfter(typeof(Jellyfier), typeof(experemental.JellyfierExperemental), typeof(DrawingOnTextureNoBrush))]
public sealed class AddInLayer : Component
{
    /// <summary>The add-ins shader's name (a pair of files by that name).</summary>
    public const string Shader = "addins";

    // How far pieces stand off the surface, and how deep a clear slime's deepest piece lies, in shares of the width.
    private const float Lift = 0.0012f;
    private const float MaxDepth = 0.03f;

    // Where the picture folds over itself there is no one place: the search gives up after a few steps.
    private const int MaxFlowSteps = 8;
    private const float FlowTolerance = 2e-4f;

    /// <summary>The jelly's mesh filter, whose triangles hold the pieces; or none on a flow slime.</summary>
    public MeshFilter? _surface;

    /// <summary>The flow canvas whose flow map moves the pieces; or none on a jelly.</summary>
    public DrawingOnTextureNoBrush? _flow;

    /// <summary>The layer's own mesh and renderer, on this object.</summary>
    public MeshFilter? _meshFilter;
    public MeshRenderer? _renderer;

    /// <summary>World units of a piece size of 1: about the slime's width on screen.</summary>
    public float _width = 3.5f;

    private AddInSet? _set;
    private Mesh? _mesh;
    private Mesh? _attachedTo;
    private int _attachedTopology;
    private UvTriangleFinder? _finder;
    private Mesh? _finderFor;
    private int _finderTopology;
    private int _seenVersion = int.MinValue;
    private bool _dirty;

    // Per piece, made when a set is shown: the holding triangle and its weights (jelly), where the piece shows in
    // texture space (flow), and its turn.
    private Int3[] _corners = [];
    private Vector3[] _weights = [];
    private Vector2[] _flowAt = [];
    private Vector2[] _turns = [];

    /// <summary>Pieces shown now.</summary>
    public int Count => _set?.Pieces.Length ?? 0;

    /// <summary>How many times the pieces were placed again: once per frame in which the slime moved.</summary>
    public long Rebuilds { get; private set; }

    /// <summary>The pieces' mesh: four corners per piece, in this object's space.</summary>
    public Mesh? PieceMesh => _mesh;

    /// <summary>Where piece <paramref name="i"/> is now, in this object's space: the middle of its corners.</summary>
    public Vector3 Centre(int i)
    {
        var v = _mesh!.Vertices;
        return (v[4 * i] + v[4 * i + 1] + v[4 * i + 2] + v[4 * i + 3]) * 0.25f;
    }

    protected internal override void OnCreate()
    {
        _meshFilter ??= GetComponent<MeshFilter>();
        _renderer ??= GetComponent<MeshRenderer>();
        if (_meshFilter == null || _renderer == null)
        {
            Log.Error(nameof(AddInLayer), $"'{gameObject.name}' has no mesh filter or renderer; add-ins stay unseen");
            return;
        }
        _mesh = new Mesh { name = "add-ins" };
        _meshFilter.sharedMesh = _mesh;
        _renderer.sharedMaterial = new Material(Shader) { name = "Add-ins" };
        _renderer.sortingOrder = 1;
        _renderer.enabled = false;
        // Shown before this object was: the pieces wait for their mesh.
        Build();
    }

    /// <summary>Shows a set of pieces on the slime (none hides them); placed in the next after-update step.</summary>
    public void Show(AddInSet? set)
    {
        _set = set is { Pieces.Length: > 0 } ? set : null;
        Build();
    }

    private void Build()
    {
        _attachedTo = null;
        _dirty = true;
        if (_mesh == null || _renderer == null)
        {
            return;
        }
        _renderer.enabled = _set != null;
        _mesh.Clear();
        if (_set == null)
        {
            return;
        }
        var pieces = _set.Pieces;
        int n = pieces.Length;
        _corners = new Int3[n];
        _weights = new Vector3[n];
        _flowAt = new Vector2[n];
        _turns = new Vector2[n];
        var uv = new Vector2[4 * n];
        var tangents = new Vector4[4 * n];
        var triangles = new int[6 * n];
        for (int i = 0; i < n; i++)
        {
            var p = pieces[i];
            float angle = p.Turn * MathF.Tau;
            _turns[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            _flowAt[i] = p.Uv;
            // The shader reads the kind from the whole part and the turn from the fraction.
            var look = new Vector4(p.Color, (float)p.Kind + Math.Clamp(p.Turn, 0f, 1f) * 0.999f);
            for (int k = 0; k < 4; k++)
            {
                tangents[4 * i + k] = look;
            }
            uv[4 * i] = new Vector2(-1, -1);
            uv[4 * i + 1] = new Vector2(1, -1);
            uv[4 * i + 2] = new Vector2(1, 1);
            uv[4 * i + 3] = new Vector2(-1, 1);
            int v = 4 * i, t = 6 * i;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (v, v + 1, v + 2);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v, v + 2, v + 3);
        }
        _mesh.vertices = new Vector3[4 * n];
        _mesh.uv = uv;
        _mesh.triangles = triangles;
        _mesh.tangents = tangents;
        var material = _renderer.material;
        material.SetFloat("_Inside", _set.Inside ? 1f : 0f);
        material.SetFloat("_Tray", _flow != null ? 1f : 0f);
        material.SetVector("_Haze", new Vector4(_set.Haze, 1f));
    }

    protected internal override void OnLateUpdate()
    {
        if (_set == null || _mesh == null)
        {
            return;
        }
        if (_surface != null)
        {
            FollowJelly();
        }
        else if (_flow != null)
        {
            FollowFlow();
        }
    }

    private void FollowJelly()
    {
        var surface = _surface!.sharedMesh;
        if (surface == null || surface.vertexCount == 0)
        {
            return;
        }
        if (!ReferenceEquals(surface, _attachedTo) || surface.TopologyVersion != _attachedTopology)
        {
            Attach(surface);
        }
        else if (!_dirty && surface.Version == _seenVersion)
        {
            return;
        }
        _dirty = false;
        _seenVersion = surface.Version;
        var frame = Frame.Of(transform, _width);
        var positions = surface.Vertices;
        var normals = surface.Normals;
        var pieces = _set!.Pieces;
        var corners = _mesh!.VerticesForWrite;
        var outNormals = _mesh.NormalsForWrite;
        bool hasNormals = normals.Length == positions.Length;
        for (int i = 0; i < pieces.Length; i++)
        {
            var (a, b, c) = (_corners[i].A, _corners[i].B, _corners[i].C);
            var w = _weights[i];
            var p = positions[a] * w.X + positions[b] * w.Y + positions[c] * w.Z;
            var n = hasNormals ? normals[a] * w.X + normals[b] * w.Y + normals[c] * w.Z : Vector3.UnitY;
            Write(corners, outNormals, i, pieces[i], frame, p, n);
        }
        Finish();
    }

    private void FollowFlow()
    {
        var material = _flow!._meshRenderer?.material;
        var map = material?.GetTexture("_FlowMap");
        var canvas = _flow.GetComponent<MeshFilter>()?.sharedMesh;
        if (map?.Half4 == null || canvas == null || canvas.vertexCount == 0)
        {
            return;
        }
        if (!_dirty && map.Version == _seenVersion)
        {
            return;
        }
        _dirty = false;
        _seenVersion = map.Version;
        var sampler = new FlowMapSampler(map.Half4, map.width, map.height, material!.GetFloat("_strength"));
        var tiling = material.GetVector("_Tiling");
        var scale = new Vector2(tiling.X == 0 ? 1 : tiling.X, tiling.Y == 0 ? 1 : tiling.Y);
        var min = canvas.bounds.min;
        var size = canvas.bounds.max - min;
        var frame = Frame.Of(transform, _width);
        var pieces = _set!.Pieces;
        var corners = _mesh!.VerticesForWrite;
        var outNormals = _mesh.NormalsForWrite;
        for (int i = 0; i < pieces.Length; i++)
        {
            // The picture shows at u what lies at u + offset(u): find the u that shows the piece's own place.
            var target = pieces[i].Uv / scale;
            var u = _flowAt[i] = FindShown(sampler, target, _flowAt[i]);
            var slope = sampler.Slope(u);
            var p = new Vector3(min.X + u.X * size.X, min.Y + u.Y * size.Y, min.Z);
            Write(corners, outNormals, i, pieces[i], frame, p, new Vector3(-slope.X * 5f, -slope.Y * 5f, 1f));
        }
        Finish();
    }

    /// <summary>
    /// The u at which the picture shows <paramref name="target"/> (u + offset(u) = target), from last frame's
    /// <paramref name="from"/>: a piece where the flow is still takes one look; in a push Newton's steps follow,
    /// with the slope of the offset taken from neighbouring looks. Where the smear folds the picture over itself
    /// there is no one place, and the best guess after a few steps stands.
    /// </summary>
    internal static Vector2 FindShown(in FlowMapSampler sampler, Vector2 target, Vector2 from)
    {
        const float H = 1f / 1024f;
        var u = from;
        for (int step = 0; step < MaxFlowSteps; step++)
        {
            var miss = u + sampler.Offset(u) - target;
            if (miss.LengthSquared() < FlowTolerance * FlowTolerance)
            {
                break;
            }
            var dx = (sampler.Offset(u + new Vector2(H, 0)) - sampler.Offset(u)) / H;
            var dy = (sampler.Offset(u + new Vector2(0, H)) - sampler.Offset(u)) / H;
            float a = 1 + dx.X, b = dy.X, c = dx.Y, d = 1 + dy.Y;
            float det = a * d - b * c;
            if (MathF.Abs(det) < 1e-3f)
            {
                u -= miss * 0.5f;
                continue;
            }
            var move = new Vector2(d * miss.X - b * miss.Y, -c * miss.X + a * miss.Y) / det;
            // A step no longer than a few texels: the offset is smooth only over a short reach.
            float length = move.Length();
            u -= length > 0.02f ? move * (0.02f / length) : move;
        }
        return u;
    }

    /// <summary>Where on the flow canvas piece <paramref name="i"/> shows, in texture coordinates.</summary>
    public Vector2 FlowPlace(int i) => _flowAt[i];

    private void Finish()
    {
        _mesh!.MarkChanged();
        _mesh.RecalculateBounds();
        Rebuilds++;
        Engine.Redraw.Request();
    }

    // One piece's corners, from its place and the surface normal there (both in this object's space).
    private void Write(Span<Vector3> corners, Span<Vector3> normals, int i, in AddInPiece piece, in Frame f,
        Vector3 at, Vector3 normal)
    {
        // In "scaled" space (this object's space times its scale) lengths and angles are the world's.
        var p = at * f.Scale;
        var n = normal / f.Scale;
        float len = n.Length();
        n = len > 1e-12f ? n / len : Vector3.UnitY;
        var t = f.Reference - n * Vector3.Dot(f.Reference, n);
        float tl = t.Length();
        t = tl > 1e-6f ? t / tl : Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var bt = Vector3.Cross(n, t);
        var turn = _turns[i];
        var dir = t * turn.X + bt * turn.Y;
        var perp = Vector3.Cross(n, dir);
        float depth = _set!.Inside ? (0.15f + 0.85f * piece.Depth) * MaxDepth : 0f;
        var centre = p + n * ((Lift - depth) * f.Width);
        var along = dir * (piece.Length * f.Width);
        var across = perp * (piece.Size * f.Width);
        int v = 4 * i;
        corners[v] = (centre - along - across) / f.Scale;
        corners[v + 1] = (centre + along - across) / f.Scale;
        corners[v + 2] = (centre + along + across) / f.Scale;
        corners[v + 3] = (centre - along + across) / f.Scale;
        // The normal's length past 1 carries the depth in world units, for the shader's depth test and fade.
        var local = Vector3.Normalize(n * f.Scale) * (1f + depth * f.Width);
        normals[v] = normals[v + 1] = normals[v + 2] = normals[v + 3] = local;
    }

    // The holding triangle of every piece, from the surface's texture coordinates.
    private void Attach(Mesh surface)
    {
        _attachedTo = surface;
        _attachedTopology = surface.TopologyVersion;
        // The same jelly for slime after slime: its triangles are sorted into buckets once.
        if (_finder == null || !ReferenceEquals(surface, _finderFor) || surface.TopologyVersion != _finderTopology)
        {
            _finder = new UvTriangleFinder(surface.UV, surface.Triangles);
            (_finderFor, _finderTopology) = (surface, surface.TopologyVersion);
        }
        var finder = _finder;
        var pieces = _set!.Pieces;
        for (int i = 0; i < pieces.Length; i++)
        {
            finder.Find(pieces[i].Uv, out _corners[i], out _weights[i]);
        }
    }

    /// <summary>Three vertex indices of a triangle.</summary>
    internal readonly record struct Int3(int A, int B, int C);

    /// <summary>This object's scale and the world's x direction in scaled space, taken once per placement.</summary>
    private readonly record struct Frame(Vector3 Scale, Vector3 Reference, float Width)
    {
        public static Frame Of(Transform t, float width)
        {
            var m = t.localToWorldMatrix;
            var s = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length());
            s = Vector3.Max(s, new Vector3(1e-6f));
            // The world's x axis seen from this object: the shader builds each piece's frame from the same axis.
            var reference = new Vector3(m.M11 / s.X, m.M21 / s.Y, m.M31 / s.Z);
            return new Frame(s, reference, width);
        }
    }
}
