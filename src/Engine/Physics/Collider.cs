using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A shape on a scene object that ray casts can hit, while it is enabled on an active object. The object's layer
/// decides which layer masks see it. Shapes follow their transforms once per frame (or at
/// <see cref="Physics.SyncTransforms"/>): a transform moved during a frame is seen by ray casts from the next frame.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private Vector3 m_Center;

    internal Matrix4x4 worldToLocal;
    internal Matrix4x4 localToWorld;
    internal bool hasVolume;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 center
    {
        get => m_Center;
        set
        {
            m_Center = value;
            PhysicsWorld.MarkMoved();
        }
    }

    /// <summary>The world bounds as of the last synchronisation.</summary>
    public (Vector3 Min, Vector3 Max) bounds { get; private set; }

    protected override void OnEnable() => PhysicsWorld.Add(this);

    protected override void OnDisable() => PhysicsWorld.Remove(this);

    /// <summary>Reads the transform; false when the shape has no volume (a zero scale).</summary>
    internal void Sync()
    {
        localToWorld = transform.localToWorldMatrix;
        hasVolume = Matrix4x4.Invert(localToWorld, out worldToLocal) && HasVolume();
        bounds = hasVolume ? ComputeBounds() : (new Vector3(float.NaN), new Vector3(float.NaN));
    }

    /// <summary>The entry distance along a unit direction, within maxDistance, and the surface normal there.
    /// A ray that starts inside the shape does not hit it.</summary>
    internal abstract bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    private protected abstract bool HasVolume();

    private protected abstract (Vector3 Min, Vector3 Max) ComputeBounds();
}
