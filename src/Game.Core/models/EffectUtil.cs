using System.Globalization;
using Engine;

namespace ZD;

public static class EffectUtil
{
    /// <summary>The integer after the last "_L" of the object's name (fx_boom_L3: 3); -1 without one.</summary>
    public static int GetEffectLevel(SceneObject? GO)
    {
        if (GO is null)
            return -1;
        var name = GO.Name;
        var at = name.LastIndexOf("_L", StringComparison.Ordinal);
        if (at < 0)
            return -1;
        return int.TryParse(name.AsSpan(at + 2), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : -1;
    }
}
