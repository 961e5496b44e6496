using System.Numerics;
using Engine;
using ZD;

namespace ZDShare;

/// <summary>The authored areas of a map, tested against ground points in list order.</summary>
public sealed class MapAreaContainer : Component
{
    public List<MapAreaInfo> areaList = [];

    /// <summary>Calls <paramref name="callback"/> for every area containing the point; a failing callback is logged and the rest still run.</summary>
    public void ForeachVisibleArea(Vector3 worldPos, Action<MapAreaInfo>? callback)
    {
        if (areaList is null || callback is null)
            return;
        foreach (var area in areaList)
        {
            if (area is null || !area.ContainsPoint(worldPos))
                continue;
            try
            {
                callback(area);
            }
            catch (Exception e)
            {
                Log.Error(e);
            }
        }
    }
}
