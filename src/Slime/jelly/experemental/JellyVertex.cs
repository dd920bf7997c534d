using System.Numerics;

namespace experemental;

/// <summary>The trial jelly's own vertex object: the standard spring and impulse, unchanged.</summary>
public class JellyVertex(Vector3 _unshiftedInitialPosition, Vector3 _initialPosition, Vector3 _currentPosition,
    Vector3 _currentVelocity)
    : global::JellyVertex(_unshiftedInitialPosition, _initialPosition, _currentPosition, _currentVelocity);
