/*
 * Holds the parent and child links and computes world-space values from local ones. Nothing is
 * cached: each world matrix or rotation is worked out by walking up the parents. A parent link and
 * its entry in the parent's child list change together, and SetParent also reports the move to
 * Scene so that hooks follow.
 */
using System.Numerics;

namespace Slime.Platform.Scene;

/// <summary>Local position, rotation and scale of a scene object, relative to its parent.</summary>
public class Transform
{
    private readonly List<Transform> _children = new();

    internal Transform(SceneObject owner) => gameObject = owner;

    public SceneObject gameObject { get; }
    public Transform? parent { get; private set; }
    public ListView<Transform> Children => new(_children);
    public int childCount => _children.Count;

    public virtual Vector3 localPosition { get; set; }
    public Quaternion localRotation { get; set; } = Quaternion.Identity;
    public Vector3 localScale { get; set; } = Vector3.One;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Moves this object to the given place among its siblings (clamped); later siblings draw on top.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            return;
        }
        var siblings = parent._children;
        siblings.Remove(this);
        // The count is taken after the removal: with three siblings, index 5 clamps to 2, the last
        // place.
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    internal virtual void CopyFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }

    /// <summary>
    /// Does no cycle check and reports nothing to Scene; Scene.Destroy uses it once the hooks have
    /// run.
    /// </summary>
    internal void SetParentSilently(Transform? newParent)
    {
        parent?._children.Remove(this);
        parent = newParent;
        newParent?._children.Add(this);
    }

    /// <summary>
    /// Local values stay as they are, so the object's place in the world may change. Setting the
    /// same parent again keeps its place among the siblings.
    /// </summary>
    public void SetParent(Transform? newParent)
    {
        if (newParent == parent)
        {
            return;
        }
        // A cycle would make the walks up the parents, such as activeInHierarchy, recurse without
        // end. Starting at newParent itself also rejects an object as its own parent.
        for (var p = newParent; p != null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{gameObject.name}' cannot be parented under its own child.");
            }
        }
        bool wasShown = gameObject.activeInHierarchy;
        parent?._children.Remove(this);
        parent = newParent;
        newParent?._children.Add(this);
        gameObject.Scene.OnHierarchyChanged(gameObject, wasShown);
    }

    /// <summary>Local-to-parent matrix (scale, then rotation, then translation; row-vector convention).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
        * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>
    /// With row vectors the local matrix goes on the left. A child at x = 1 under a parent at x =
    /// 10 with scale 2 lands at 1 * 2 + 10 = 12.
    /// </summary>
    public Matrix4x4 localToWorldMatrix => parent == null ? LocalMatrix : LocalMatrix * parent.localToWorldMatrix;

    /// <summary>
    /// A zero scale can't be inverted; the identity is returned then, and InverseTransformPoint
    /// gives the point back unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix =>
        Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>
    /// Quaternions multiply in the opposite order to the matrices above: the right-hand factor, the
    /// local rotation, applies first. Scale plays no part.
    /// </summary>
    public Quaternion rotation => parent == null ? localRotation : parent.rotation * localRotation;

    public Vector3 position => Vector3.Transform(Vector3.Zero, localToWorldMatrix);

    /// <summary>Turns a direction from local into world space by rotation alone.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    /// <summary>
    /// Applies scale and translation as well as rotation, unlike TransformDirection.
    /// </summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>Rotates about an axis of the object's own space.</summary>
    public void Rotate(Vector3 axis, float degrees) =>
        localRotation = Quaternion.Normalize(
            localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f));
}
