/*
 * Holds one shared registry, created on first access through instance. An EffectLevelController
 * adds itself when it starts and removes itself when destroyed; a repeated add changes nothing.
 */
namespace ZD;

/// <summary>Process-wide registry of the effects that change quality level.</summary>
public sealed class EffectManager
{
    private static EffectManager? _instance;

    public int globalLevel = 1;
    public HashSet<EffectLevelController> allFxs = [];
    public int m_limitLevel = 10;

    public static EffectManager instance => _instance ??= new EffectManager();

    public void AddFx(EffectLevelController obj) => allFxs.Add(obj);

    public void RemoveFx(EffectLevelController obj) => allFxs.Remove(obj);
}
