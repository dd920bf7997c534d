/// <summary>
/// Whether the jelly's records are a fixed point of its spring step, so that the step may be skipped: a frame with
/// no touch whose time step, spring rate and damping rate this state covers would leave every record bit for bit
/// as it is, so skipping it (and re-deriving normals and uploading the same mesh) changes nothing a later touch
/// sees.
/// </summary>
/// <remarks>
/// Why a range of time steps is safe, per component, with a = d·k rounded as the step rounds it (d = position −
/// rest, unchanged while still) and v the velocity: the step is v' = (v − a·Δt)·(1 − Δt·c), p' = p + v'·Δt. Every
/// rounded operation is monotone in its varying operand. With c ≥ 0 the damping factor falls as Δt grows; while
/// it stays above 0 and a is 0 or has v's sign (v ≠ 0), |v − a·Δt| falls too (it keeps v's sign, since v' = v at
/// both ends), so |v'| is monotone in Δt. If v' = v and p' = p at the smallest and the largest Δt of a range, then
/// at every Δt between them as well; p' then follows from the same v. A record that fails the sign test (a
/// velocity of exactly 0 with a non-zero a, or a and v of opposite signs) or a NaN keeps the state to the exact
/// time steps seen. The tests hold a still jelly to the bits of one that steps every frame.
/// </remarks>
public struct JellyRest
{
    private bool _known;
    private bool _rangeSafe;
    private int _bounceBits;
    private int _stiffnessBits;
    private int _lowBits;
    private int _highBits;

    /// <summary>Per-batch marks of a judged step: a position or velocity changed; a record fails the sign test of
    /// the range argument; a position changed (so the mesh did).</summary>
    public const int Changed = 1;
    public const int OutOfRange = 2;
    public const int Moved = 4;

    public readonly bool Covers(float deltaTime, float bounceSpeed, float stiffness)
    {
        int dt = BitConverter.SingleToInt32Bits(deltaTime);
        return _known && KeyIs(bounceSpeed, stiffness) && dt >= _lowBits && dt <= _highBits;
    }

    /// <summary>
    /// After a judged step without touches: <paramref name="marks"/> is the union of the batches' marks. A step
    /// that changed something forgets the state; one that did not extends it to this time step.
    /// </summary>
    public void Judged(int marks, float deltaTime, float bounceSpeed, float stiffness)
    {
        int dt = BitConverter.SingleToInt32Bits(deltaTime);
        // Positive finite steps only: their bit patterns order as their values.
        if ((marks & Changed) != 0 || dt <= 0 || dt >= 0x7F800000)
        {
            _known = false;
            return;
        }
        bool rangeSafe = (marks & OutOfRange) == 0 && stiffness >= 0f && float.IsFinite(bounceSpeed);
        if (_known && KeyIs(bounceSpeed, stiffness) && _rangeSafe && rangeSafe)
        {
            int low = Math.Min(_lowBits, dt), high = Math.Max(_highBits, dt);
            // The damping factor must stay above 0 over the whole range; it is smallest at the largest step.
            if (1f - BitConverter.Int32BitsToSingle(high) * stiffness > 0f)
            {
                (_lowBits, _highBits) = (low, high);
                return;
            }
        }
        _known = true;
        _rangeSafe = rangeSafe;
        _bounceBits = BitConverter.SingleToInt32Bits(bounceSpeed);
        _stiffnessBits = BitConverter.SingleToInt32Bits(stiffness);
        _lowBits = _highBits = dt;
    }

    public void Forget() => _known = false;

    /// <summary>
    /// The marks of one record's step, from its position, rest position and velocity before the step and its
    /// position and velocity after it.
    /// </summary>
    public static int Marks(in JellyVertexJb before, in JellyVertexJb after, float bounceSpeed)
    {
        int marks = 0;
        if (!SameBits(before.currentPosition, after.currentPosition))
        {
            marks |= Changed | Moved;
        }
        if (!SameBits(before.currentVelocity, after.currentVelocity))
        {
            marks |= Changed;
        }
        var d = before.currentPosition - before.initialPosition;
        if (!InRange(d.X * bounceSpeed, before.currentVelocity.X) || !InRange(d.Y * bounceSpeed, before.currentVelocity.Y)
            || !InRange(d.Z * bounceSpeed, before.currentVelocity.Z))
        {
            marks |= OutOfRange;
        }
        return marks;
    }

    private static bool InRange(float a, float v) => a == 0f || (a > 0f && v > 0f) || (a < 0f && v < 0f);

    private static bool SameBits(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private readonly bool KeyIs(float bounceSpeed, float stiffness) =>
        BitConverter.SingleToInt32Bits(bounceSpeed) == _bounceBits
        && BitConverter.SingleToInt32Bits(stiffness) == _stiffnessBits;
}
