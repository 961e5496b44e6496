namespace Engine;

/// <summary>Queue first; opaque queues near to far (early depth rejection), transparent ones far to near (correct blending).</summary>
internal sealed class DrawItemOrder : IComparer<DrawItem>
{
    public const int LastOpaqueQueue = 2500;

    public int Compare(DrawItem a, DrawItem b)
    {
        if (a.Queue != b.Queue)
            return a.Queue.CompareTo(b.Queue);
        return a.Queue <= LastOpaqueQueue ? a.Distance.CompareTo(b.Distance) : b.Distance.CompareTo(a.Distance);
    }
}
