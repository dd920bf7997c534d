using System.Numerics;

namespace experemental;

/// <summary>
/// A trial jelly that a scene can carry in place of the standard one: the same springs, noise rest shape, touch
/// handling and lifecycle, but on its job path, the default here, a touch reaches only the vertices within the
/// square root of <see cref="global::JellyfierBase{T}.areaOfEffect"/> and pushes them toward +y, against the
/// finger's side push. The vertex object path keeps the standard impulse, so the two paths of this jelly move it
/// differently.
/// </summary>
public class JellyfierExperemental : global::JellyfierBase<ApplyPressureToPointJob2>
{
    public JellyfierExperemental()
    {
        useMultithread = true;
        clickTest = new ClickTest();
    }

    protected override global::JellyVertex NewVertex(Vector3 unshifted, Vector3 rest) =>
        new JellyVertex(unshifted, rest, rest, Vector3.Zero);
}
