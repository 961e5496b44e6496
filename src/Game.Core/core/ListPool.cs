namespace ZD;

/// <summary>Reusable lists; a recycled list is emptied before it is kept.</summary>
public static class ListPool<T>
{
    private static readonly ObjectPoolBase<List<T>> s_ListPool = new(null, static l => l.Clear(), 200);

    public static List<T> Get() => s_ListPool.Get();

    public static void Recycle(List<T> list) => s_ListPool.Recycle(list);
}
