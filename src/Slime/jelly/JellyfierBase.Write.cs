using System.Numerics;
using Slime.Platform;
using Slime.Platform.Graphics;
using Slime.Platform.Jobs;
using Slime.Platform.Scene;
using Slime.Platform.Time;

/// <summary>
/// The jelly's after-update step: the frame's impulses and spring step as one frame job (or on the vertex objects),
/// then the mesh write: positions held in the outline, the volume layer, bounds, normals and tangents.
/// </summary>
public abstract partial class JellyfierBase<TPressureJob>
{
    protected internal override unsafe void OnLateUpdate()
    {
        TakeBackRecords();
        bool pressed = _pressedThisFrame;
        _pressedThisFrame = false;
        if (BitConverter.SingleToInt32Bits(volume) != BitConverter.SingleToInt32Bits(_volumeWritten))
        {
            _volumeWritten = volume;
            _meshStale = true;
        }
        if (_restOnJobPath != useMultithread)
        {
            _restOnJobPath = useMultithread;
            _rest.Forget();
            _meshStale = true;
        }
        float dt = Engine.Time.deltaTime;
        var (k, c) = useMultithread ? (calculateVertexJob.bounceSpeed, calculateVertexJob.stiffness)
            : (bounceSpeed, stiffness);
        int steps = JellyStability.Steps(dt, k, c);
        if (steps == 1 && !pressed && _pendingCount == 0 && !_meshStale && !NeverSkip && _rest.Covers(dt, k, c))
        {
            MovedThisFrame = false;
            SkippedSteps++;
            return;
        }
        if (!useMultithread)
        {
            // Touches taken on the job path before it was switched off still count, without its spring step.
            if (_pendingCount > 0)
            {
                RunFrameJob(springStep: false);
            }
            UpdateVertices(pressed);
            return;
        }
        calculateVertexJob.deltaTime = JellyStability.StepLength(dt, k, c, steps);
        EnsureOutputs();
        bool judge = _pendingCount == 0 && steps == 1;
        // A slow frame's first steps carry the impulses; only the last one writes the mesh.
        for (int s = 1; s < steps; s++)
        {
            RunFrameJob(springStep: true);
        }
        var meshPositions = mesh == null ? Span<Vector3>.Empty : mesh.VerticesForWrite;
        // The mesh holds the written positions; the array gets them too only where something reads it each frame.
        bool writePositions = mesh == null || WillRaise;
        // Pinned until the frame job has completed, which it has when the call returns.
        fixed (Vector3* positions = writePositions ? _views.PositionsForWrite : null)
        fixed (Vector3* meshAt = meshPositions)
        fixed (Bounds* boxes = _batchBounds)
        fixed (int* marks = _batchMarks)
        {
            RunFrameJob(springStep: true, positions, meshAt, boxes, judge ? marks : null);
        }
        int union = 0;
        foreach (int m in _batchMarks)
        {
            union |= m;
        }
        if (!Settle(judge, union, dt, k, c) || mesh == null)
        {
            return;
        }
        mesh.MarkChanged();
        if (RaiseAroundDents())
        {
            mesh.RecalculateBounds();
        }
        else
        {
            mesh.RecalculateBounds(_batchBounds);
        }
        mesh.RecalculateNormalsAndTangents(Engine.Jobs);
    }

    // Takes the step's marks into the rest state; true when the mesh must be written.
    private bool Settle(bool judged, int marks, float dt, float k, float c)
    {
        if (judged)
        {
            _rest.Judged(marks, dt, k, c);
        }
        else
        {
            _rest.Forget();
        }
        // Velocities that still drift under a wandering time step leave the mesh as it is.
        bool moved = !judged || (marks & JellyRest.Moved) != 0 || _meshStale;
        _meshStale = false;
        MovedThisFrame = moved;
        return moved;
    }

    /// <summary>
    /// The frame's impulses (and the spring step) as one job over the vertices; with somewhere to put them, each
    /// batch also writes its positions into the mesh (and the written positions), and boxes them, while
    /// they are in cache: the same values in the same places as <see cref="UpdateVertices"/> puts them one after
    /// another.
    /// </summary>
    private unsafe void RunFrameJob(bool springStep, Vector3* positions = null, Vector3* meshPositions = null,
        Bounds* boxes = null, int* marks = null)
    {
        var frame = new JellyFrameJob
        {
            lanes = _views.Lanes,
            impulses = _pendingImpulses,
            impulseCount = _pendingCount,
            spring = calculateVertexJob,
            springStep = springStep,
            positions = positions,
            meshPositions = meshPositions,
            batchBounds = boxes,
            batchMarks = marks,
            batchSize = FrameBatchSize,
            outline = _outline,
        };
        updateHandle = Engine.Jobs.ScheduleBatch(frame, _views.Count, FrameBatchSize);
        updateHandle.Complete();
        _views.Changed(positionsWritten: positions != null);
        _pendingCount = 0;
        Array.Clear(activeJobs);
    }

    // The arrays the frame job writes are public; one replaced by another length is put right rather than overrun.
    private void EnsureOutputs()
    {
        int n = _views.Count;
        if (_views.PositionsForWrite.Length != n || (mesh != null && mesh.vertexCount != n))
        {
            Log.Error(GetType().Name, $"'{gameObject.name}': the vertex arrays no longer match the {n} records; "
                + "the copies are made again and the mesh is left alone");
            _views.ResizePositions(n);
            if (mesh != null && mesh.vertexCount != n)
            {
                mesh = null;
            }
        }
        int batches = (n + FrameBatchSize - 1) / FrameBatchSize;
        if (_batchBounds.Length != batches)
        {
            _batchBounds = new Bounds[batches];
            _batchMarks = new int[batches];
        }
    }

    /// <summary>
    /// The spring step of the vertex objects and the write of the positions into the mesh, one after another on
    /// this thread. On the job path the frame job has stepped the records and this is only the write.
    /// </summary>
    public void UpdateVertices() => UpdateVertices(pressed: true);

    private void UpdateVertices(bool pressed)
    {
        var written = _views.PositionsForWrite;
        int n = written.Length;
        if (useMultithread)
        {
            TakeBackRecords();
            var lanes = _views.Lanes;
            var positions = written.AsSpan(0, Math.Min(n, _views.Count));
            for (int i = 0; i < positions.Length; i++)
            {
                positions[i] = Held(lanes.Position(i));
            }
            _views.PositionsWritten();
        }
        else
        {
            float dt = Engine.Time.deltaTime;
            int steps = JellyStability.Steps(dt, bounceSpeed, stiffness);
            float step = JellyStability.StepLength(dt, bounceSpeed, stiffness, steps);
            int marks = 0;
            for (int i = 0; i < n; i++)
            {
                var v = jellyVertices[i];
                var before = new JellyVertexJb(default, v.initialPosition, v.currentPosition, v.currentVelocity);
                for (int s = 0; s < steps; s++)
                {
                    v.Update(bounceSpeed, stiffness, step);
                }
                marks |= JellyRest.Marks(before,
                    new JellyVertexJb(default, v.initialPosition, v.currentPosition, v.currentVelocity), bounceSpeed);
                written[i] = Held(v.currentPosition);
            }
            _views.PositionsWritten();
            if (!Settle(!pressed && steps == 1, marks, dt, bounceSpeed, stiffness))
            {
                return;
            }
        }
        if (mesh == null)
        {
            return;
        }
        mesh.SetVertices(written);
        RaiseAroundDents();
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
    }

    private Vector3 Held(Vector3 p) => _outline == null ? p : _outline.Clamp(p);

    // The volume layer over the written mesh; the records and the written positions stay as the springs left them.
    private bool RaiseAroundDents()
    {
        if (!WillRaise)
        {
            return false;
        }
        _volume.Raise(_views.PositionsForWrite, _views.RestHeights, mesh!.VerticesForWrite, side, volume);
        return true;
    }

    private bool WillRaise => volume > 0f && mesh != null && side * side == mesh.vertexCount;
}
