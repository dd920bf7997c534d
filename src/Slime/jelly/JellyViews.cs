using System.Numerics;
using Slime.Platform.Jobs;

/// <summary>
/// The job path's vertex state, kept in blocks of eight (<see cref="JellyLanes"/>), and the three views the rest
/// of the game reads it through: the records, a copy of them, and the written positions. Each view remembers the
/// version of the blocks it was made from and is made again only when read after they changed; the records, once
/// lent out, are taken back before the next step, so what a caller wrote into them is the state it starts from.
/// </summary>
internal sealed class JellyViews : IDisposable
{
    private JellyLanes _lanes;
    private NativeArray<JellyVertexJb> _records;
    private JellyVertexJb[] _copy = [];
    private Vector3[] _positions = [];
    private float[] _restHeights = [];
    private Func<Vector3, Vector3> _held = p => p;

    // Bumped whenever the blocks change; a view made at an older version is made again when read.
    private int _version;
    private int _recordsAt;
    private int _copyAt;
    private int _positionsAt;
    private bool _recordsLent;

    public JellyLanes Lanes => _lanes;

    public int Count => _lanes.IsCreated ? _lanes.Count : 0;

    /// <summary>The rest heights (local y) of the vertices, for the volume layer.</summary>
    public ReadOnlySpan<float> RestHeights => _restHeights;

    /// <summary>New blocks and views for these records; <paramref name="held"/> holds a position in the outline.
    /// </summary>
    public void Load(ReadOnlySpan<JellyVertexJb> records, Func<Vector3, Vector3> held)
    {
        int n = records.Length;
        _held = held;
        _records.Dispose();
        _records = new NativeArray<JellyVertexJb>(n);
        records.CopyTo(_records.AsSpan());
        _lanes.Dispose();
        _lanes = new JellyLanes(n);
        _lanes.Load(records);
        _copy = new JellyVertexJb[n];
        _positions = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            _positions[i] = records[i].unshiftedInitialPosition;
        }
        _restHeights = new float[n];
        _version++;
        (_recordsAt, _copyAt, _positionsAt) = (_version, _version - 1, _version);
        _recordsLent = false;
        TakeRestHeights();
    }

    /// <summary>The records, brought up to date; what the caller writes into them counts from the next step on.
    /// </summary>
    public NativeArray<JellyVertexJb> Records
    {
        get
        {
            if (_recordsAt != _version && _records.IsCreated && _lanes.IsCreated)
            {
                _lanes.Store(_records.AsSpan());
                _recordsAt = _version;
            }
            _recordsLent = _records.IsCreated;
            return _records;
        }
    }

    /// <summary>A copy of the records as the latest step left them.</summary>
    public JellyVertexJb[] Copy
    {
        get
        {
            if (_copyAt != _version && _lanes.IsCreated && _copy.Length == _lanes.Count)
            {
                _lanes.Store(_copy);
                _copyAt = _version;
            }
            return _copy;
        }
    }

    /// <summary>The positions held in the outline, as written into the mesh; made from the blocks when read.
    /// </summary>
    public Vector3[] Positions
    {
        get
        {
            if (_positionsAt != _version && _lanes.IsCreated && _positions.Length == _lanes.Count)
            {
                for (int i = 0; i < _positions.Length; i++)
                {
                    _positions[i] = _held(_lanes.Position(i));
                }
                _positionsAt = _version;
            }
            return _positions;
        }
        set => (_positions, _positionsAt) = (value, _version);
    }

    /// <summary>The positions' own array, for a pass that writes every one of them.</summary>
    public Vector3[] PositionsForWrite => _positions;

    /// <summary>A pass wrote every position (the vertex objects', or the blocks' held in).</summary>
    public void PositionsWritten() => _positionsAt = _version;

    /// <summary>The records' array itself, for the jobs that are handed it; reading it lends nothing.</summary>
    public NativeArray<JellyVertexJb> RecordsArray => _records;

    /// <summary>The blocks were stepped or reset; <paramref name="positionsWritten"/> when that pass also wrote
    /// <see cref="PositionsForWrite"/>.</summary>
    public void Changed(bool positionsWritten = false)
    {
        _version++;
        if (positionsWritten)
        {
            _positionsAt = _version;
        }
    }

    /// <summary>
    /// Takes back records written since they were lent out; true when that changed the blocks (the caller then
    /// treats the jelly as moved).
    /// </summary>
    public bool TakeBack()
    {
        if (!_recordsLent)
        {
            return false;
        }
        _recordsLent = false;
        if (!_lanes.IsCreated || !_records.IsCreated || !_lanes.Load(_records.AsSpan()))
        {
            return false;
        }
        _version++;
        _recordsAt = _version;
        TakeRestHeights();
        return true;
    }

    /// <summary>Vertex <paramref name="index"/> of the blocks; between frames only.</summary>
    public JellyVertexJb this[int index]
    {
        get
        {
            TakeBack();
            return _lanes[index];
        }
    }

    /// <summary>Every vertex back at rest with zero velocity.</summary>
    public void Reset()
    {
        if (_lanes.IsCreated)
        {
            _lanes.Reset();
            Changed();
        }
    }

    /// <summary>The positions' array had to be made again at the blocks' length.</summary>
    public void ResizePositions(int n)
    {
        Array.Resize(ref _positions, n);
        _positionsAt = _version - 1;
    }

    private void TakeRestHeights()
    {
        for (int i = 0; i < _restHeights.Length; i++)
        {
            _restHeights[i] = _lanes.Rest(i).Y;
        }
    }

    public void Dispose()
    {
        _records.Dispose();
        _lanes.Dispose();
    }
}
