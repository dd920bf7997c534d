using Slime.Platform.Scene;

/// <summary>
/// How long a jelly keeps asking for frames after it was moved. A jelly at rest stays at rest; once moved, its
/// wobble shrinks by e^(-stiffness·t/2): to a thousandth after 2·ln(1000)/stiffness seconds (about 25 s for the
/// softest slimes), after which a frame no longer shows it.
/// </summary>
internal struct JellySettling
{
    private const double MaxSeconds = 30;
    private const double MinSeconds = 2;

    // Game time until which the jelly may still be moving; +∞ until the next frame says when it starts.
    private double _movingUntil;

    public JellySettling() => _movingUntil = double.NegativeInfinity;

    /// <summary>A touch or new spring values: settling starts over at the next frame.</summary>
    public void Moved() => _movingUntil = double.PositiveInfinity;

    /// <summary>Once per frame: asks for the next frame while the jelly may still be moving.</summary>
    public void Feed(Engine engine, float stiffness)
    {
        double now = engine.Time.time;
        if (double.IsPositiveInfinity(_movingUntil))
        {
            double settle = stiffness > 0 ? 2 * Math.Log(1000) / stiffness : MaxSeconds;
            _movingUntil = now + Math.Clamp(settle, MinSeconds, MaxSeconds);
        }
        if (now < _movingUntil)
        {
            engine.Redraw.Request();
        }
    }
}
