using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Every enabled collider, and the tree over them. The tree is rebuilt when colliders come or go (or a collider
/// that had no volume gains one), and refitted to the transforms once per frame, at the first query of the frame.
/// </summary>
internal static class PhysicsWorld
{
    private static readonly List<Collider> s_colliders = new();
    private static readonly BoundingVolumeTree s_tree = new();
    private static bool s_membersChanged;
    private static bool s_moved;
    private static int s_syncedFrame = -1;

    public static void Add(Collider collider)
    {
        s_colliders.Add(collider);
        s_membersChanged = true;
    }

    public static void Remove(Collider collider)
    {
        if (s_colliders.Remove(collider)) s_membersChanged = true;
    }

    public static void MarkMoved() => s_moved = true;

    public static void Reset()
    {
        s_colliders.Clear();
        s_tree.Build(s_colliders);
        s_membersChanged = false;
        s_moved = false;
        s_syncedFrame = -1;
    }

    /// <summary>Brings shapes and tree up to date if this frame has not done so yet, or something changed.</summary>
    public static void EnsureSynced()
    {
        if (!s_membersChanged && !s_moved && s_syncedFrame == Time.frameCount) return;
        Sync();
    }

    public static void Sync()
    {
        bool volumesChanged = false;
        foreach (var collider in s_colliders)
        {
            bool had = collider.hasVolume;
            collider.Sync();
            volumesChanged |= had != collider.hasVolume;
        }
        if (s_membersChanged || volumesChanged) s_tree.Build(s_colliders);
        else s_tree.Refit();
        s_membersChanged = false;
        s_moved = false;
        s_syncedFrame = Time.frameCount;
    }

    public static void Query<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, bool useTree, ref TVisitor visitor)
        where TVisitor : struct, IColliderVisitor
    {
        if (useTree)
        {
            s_tree.Query(origin, direction, maxDistance, ref visitor);
            return;
        }
        foreach (var collider in s_colliders)
            if (collider.hasVolume) visitor.Visit(collider);
    }
}
