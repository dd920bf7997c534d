using System.Numerics;

/// <summary>
/// One mesh vertex as an independent damped spring anchored at its rest position; the single-threaded form.
/// The frame delta time is passed by the caller at each call, as read from the engine's clock at that moment.
/// </summary>
public class JellyVertex
{
    public Vector3 unshiftedInitialPosition;
    public Vector3 initialPosition;
    public Vector3 currentPosition;
    public Vector3 currentVelocity;

    public JellyVertex(Vector3 _unshiftedInitialPosition, Vector3 _initialPosition, Vector3 _currentPosition,
        Vector3 _currentVelocity)
    {
        unshiftedInitialPosition = _unshiftedInitialPosition;
        initialPosition = _initialPosition;
        currentPosition = _currentPosition;
        currentVelocity = _currentVelocity;
    }

    public Vector3 GetCurrentDisplacement() => new(
        currentPosition.X - initialPosition.X,
        currentPosition.Y - initialPosition.Y,
        currentPosition.Z - initialPosition.Z);

    /// <summary>One semi-implicit Euler step of the spring, damping applied as one factor per step.</summary>
    public void Update(float _bounceSpeed, float _stiffness, float deltaTime)
    {
        var d = GetCurrentDisplacement();
        float damp = 1f - deltaTime * _stiffness;
        currentVelocity.X = (currentVelocity.X - d.X * _bounceSpeed * deltaTime) * damp;
        currentVelocity.Y = (currentVelocity.Y - d.Y * _bounceSpeed * deltaTime) * damp;
        currentVelocity.Z = (currentVelocity.Z - d.Z * _bounceSpeed * deltaTime) * damp;
        currentPosition.X += currentVelocity.X * deltaTime;
        currentPosition.Y += currentVelocity.Y * deltaTime;
        currentPosition.Z += currentVelocity.Z * deltaTime;
    }

    /// <summary>Adds the velocity impulse of one touch: full strength at the touched point, 1/(1 + a·r²) off.</summary>
    public void ApplyPressureToVertex(Vector3 _position, Vector3 _direction, float _pressure, float _area,
        float deltaTime)
    {
        float dx = unshiftedInitialPosition.X - _position.X;
        float dy = unshiftedInitialPosition.Y - _position.Y;
        float dz = unshiftedInitialPosition.Z - _position.Z;
        float r2 = dx * dx + dy * dy + dz * dz;
        float s = deltaTime * (_pressure / (r2 * _area + 1f));
        currentVelocity.X += (0f + _direction.X) * s;
        currentVelocity.Y += (-1f + _direction.Y) * s;
        currentVelocity.Z += (0f + _direction.Z) * s;
    }
}
