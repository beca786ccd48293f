namespace Tarn.Engine;

/// <summary>
/// Where a draw goes in its pass: by queue; in a transparent queue by the renderer's sorting order and back to front,
/// otherwise front to back; then in the order the draws were made. Sorting these small keys alongside the draws
/// compares no whole draw.
/// </summary>
internal readonly struct DrawOrder : IComparable<DrawOrder>
{
    private readonly int _queue;
    private readonly int _sortingOrder;
    private readonly float _distance;
    private readonly int _order;

    public DrawOrder(in DrawCommand draw)
    {
        _queue = draw.queue;
        bool transparent = RenderQueue.IsTransparent(draw.queue);
        _sortingOrder = transparent ? draw.renderer.sortingOrder : 0;
        _distance = draw.distance;
        _order = draw.order;
    }

    public int CompareTo(DrawOrder other)
    {
        int byQueue = _queue.CompareTo(other._queue);
        if (byQueue != 0) return byQueue;
        int bySorting = _sortingOrder.CompareTo(other._sortingOrder);
        if (bySorting != 0) return bySorting;
        int byDistance = RenderQueue.IsTransparent(_queue) ? other._distance.CompareTo(_distance) : _distance.CompareTo(other._distance);
        return byDistance != 0 ? byDistance : _order.CompareTo(other._order);
    }
}
