namespace ZD;

/// <summary>Process-wide registry of the model-effect loaders; shows or hides them together.</summary>
public sealed class ModelEffectManager
{
    private static ModelEffectManager? _instance;

    public int globalLevel = 1;
    public HashSet<ModelFxLoader> allModFx = [];

    /// <summary>For the script modules; this program never raises it.</summary>
    public Action<int>? levelChangedCallback;

    public int m_limitLevel = 10;
    public bool isShowAll = true;

    public static ModelEffectManager instance => _instance ??= new ModelEffectManager();

    public int limitLevel => m_limitLevel;

    /// <summary>Registers a loader; a new one is shown or hidden by <see cref="isShowAll"/>.</summary>
    public void AddModFx(ModelFxLoader obj)
    {
        if (allModFx.Add(obj))
            obj.Show(isShowAll);
    }

    public void RemoveModFx(ModelFxLoader obj) => allModFx.Remove(obj);
}
