/*
 * Holds the hierarchy links and the local placement of an object, and computes world values by
 * walking up the parents on each read. World setters convert back through the parent, so only
 * local values are stored. SetParent is the central operation: it relinks both sides, moves the
 * object in or out of the scene's roots, restores the world placement if asked, and lets Lifecycle
 * react to a changed active state. CopyFrom and DetachFromHierarchy serve GameObject when it swaps
 * or tears down its transform.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Position, rotation and scale of an object, local to its parent, with world values derived on demand.
/// Matrices are row-vector matrices (System.Numerics): world = local * parent's world.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Mirrors the children's _parent fields: a transform is in this list when its _parent is this
    /// one. Code that changes one side must change the other.
    /// </summary>
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The world matrix as skinning computed it during one frame's drawing (see SkinnedMeshRenderer.UpdateJoints).
    internal int worldCacheStamp = -1;
    internal Matrix4x4 worldCache;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    internal IReadOnlyList<Transform> children => _children;

    public Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalized because the matrix and the inverse taken from it expect a unit quaternion.
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 localEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => _localRotation = MathEx.Euler(value);
    }

    public Vector3 position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.localToWorldMatrix);
        // Goes through the parent's inverse matrix, so the parent must already have its final
        // placement; moving it later moves this transform too.
        set => _localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        // The quaternion product applies its right factor first, so the parent stands on the left
        // here, the reverse of the matrix order.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => _localRotation = _parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => MathEx.ToEuler(rotation);
        set => rotation = MathEx.Euler(value);
    }

    /// <summary>The world scale, exact for hierarchies without rotated non-uniform scale.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(MathEx.forward, rotation);
        set => rotation = MathEx.LookRotation(value);
    }

    public Vector3 up => Vector3.Transform(MathEx.up, rotation);

    public Vector3 right => Vector3.Transform(MathEx.right, rotation);

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, rotate, then move. With scale 2,
    /// no rotation and position (5, 0, 0), the point (1, 0, 0) becomes (7, 0, 0).
    /// </summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>
    /// Recomputed through every ancestor on each read, so keep the result in a local when
    /// transforming many points.
    /// </summary>
    public Matrix4x4 localToWorldMatrix => _parent is null ? localMatrix : localMatrix * _parent.localToWorldMatrix;

    /// <summary>
    /// A matrix without an inverse, such as one with a zero scale, yields the identity, and points
    /// then pass through unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>
    /// Uses the rotation alone, so neither position nor scale affects the result and the length is
    /// kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public void Translate(Vector3 worldOffset) => position += worldOffset;

    /// <summary>Rotates by Euler angles in degrees, about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * MathEx.Euler(eulerDegrees);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, MathEx.up);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp) => rotation = MathEx.LookRotation(worldTarget - position, worldUp);

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => _parent is null ? gameObject.scene.IndexOfRoot(gameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // Roots are left alone here, as their order is held by the scene and not by a child list.
        if (_parent is null) return;
        _parent._children.Remove(this);
        // The index counts after the removal. In A, B, C, moving A to 1 gives B, A, C;
        // int.MaxValue is clamped to 2, the end of the remaining two.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        ChangedSceneContents();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// A transform counts as a child of itself, which SetParent relies on to refuse making an
    /// object its own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names, or null.</summary>
    public Transform? Find(string path)
    {
        // Walks the path in place: clips bind every curve through here when a state first plays.
        Transform? current = this;
        var rest = path.AsSpan();
        while (current is not null && rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            // Empty parts are skipped, so "a//b" and "/a/b" find the same as "a/b", and an empty
            // path returns this transform.
            if (part.Length > 0) current = current.FindDirectChild(part);
        }
        return current;
    }

    /// <summary>The slash-separated path from the given ancestor (exclusive) down to this transform.</summary>
    public string GetPathFrom(Transform ancestor)
    {
        var parts = new List<string>();
        // Names are gathered from the bottom up and then reversed. If the ancestor is not above
        // this transform, the path begins with the root's name; if it is this transform, the path
        // is empty.
        for (var t = this; t is not null && t != ancestor; t = t._parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, worldPositionStays: true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        // Checked before anything is changed, because a cycle would make the walks up the parents
        // endless.
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot make '{gameObject.name}' a child of its own descendant '{newParent.gameObject.name}'.");
        // World values, active state and scene all depend on the current parent, so they are read
        // before the links change.
        var worldPosition = position;
        var worldRotation = rotation;
        var worldScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        var scene = gameObject.scene;

        if (_parent is not null) _parent._children.Remove(this);
        else scene.RemoveRoot(gameObject);
        _parent = newParent;
        // The newcomer goes last among its siblings. With no new parent it becomes a root of the
        // scene it was in, not of the active scene.
        if (newParent is not null) newParent._children.Add(this);
        else scene.AddRoot(gameObject);
        ChangedSceneContents();

        if (worldPositionStays)
        {
            // Must follow the relinking, since the setters convert through the new parent.
            position = worldPosition;
            rotation = worldRotation;
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            // Divides out the new parent's scale: a world scale of 6 under a parent of 2 is stored
            // as 3.
            _localScale = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
        }
        // Callbacks come last, so that they see the finished hierarchy and placement.
        if (wasActive != gameObject.activeInHierarchy) Lifecycle.OnHierarchyActiveChanged(gameObject, gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Meant for a fresh transform without parent or children, since the children are appended to
    /// the list.
    /// </summary>
    internal void CopyFrom(Transform other)
    {
        _parent = other._parent;
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _children.AddRange(other._children);
        foreach (var child in _children) child._parent = this;
        // Takes the other's place in the parent's list, which keeps the sibling index. A root
        // needs no such step, as scenes register the object and not its transform.
        if (_parent is not null) _parent._children[_parent._children.IndexOf(other)] = this;
        ChangedSceneContents();
    }

    internal void DetachFromHierarchy()
    {
        // Leaves the child list untouched; GameObject.TearDown has torn the children down before
        // it calls this.
        _parent?._children.Remove(this);
        _parent = null;
        ChangedSceneContents();
    }

    internal void MarkDestroyed()
    {
        isDestroyRequested = true;
        isDestroyed = true;
    }

    internal override void TearDown() => RefuseDestroy();

    internal void RefuseDestroy() =>
        Debug.LogError($"Destroying the transform of '{gameObject.name}' is not allowed; destroy the object instead.");

    private Transform? FindDirectChild(ReadOnlySpan<char> childName)
    {
        // The first match in sibling order wins when names repeat; case counts.
        foreach (var child in _children)
            if (childName.SequenceEqual(child.gameObject.name) && !child.isDestroyed) return child;
        return null;
    }

    /// <summary>
    /// A divisor near zero returns the dividend, so a scale of 3 under a parent of 0 stays 3
    /// instead of becoming infinite.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
