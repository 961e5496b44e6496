using Engine;

namespace ZD;

/// <summary>Places a model effect's parts (up to the limit level) on its own model when asked.</summary>
public class AutoModelEffect : Component
{
    public SceneObject? modelEffect;
    public List<SceneObject> effectGOs = [];

    public void CreateEffects()
    {
        if (modelEffect?.GetComponent<ModelEffectInfo>() is not { } info)
            return;
        foreach (var entry in info.metadataList)
        {
            if (entry.level > ModelEffectManager.instance.limitLevel || entry.effectGO is null)
                continue;
            // A bone path without a parent here has nowhere to go.
            if (ModelEffectUtil.GetGOByPath(SceneObject, entry.bonePath, true) is not { } bone)
                continue;
            var copy = XSceneObjectTools.Copy(entry.effectGO, bone.Transform);
            copy.Name = entry.effectGO.Name;
            effectGOs.Add(copy);
        }
    }

    public void DestroyEffects()
    {
        foreach (var go in effectGOs)
        {
            if (!go.IsDestroyed)
                SceneObject.Destroy(go);
        }
        effectGOs.Clear();
    }

    protected override void OnCreated() => ModelEffectManager.instance.levelChangedCallback += OnLevelChanged;

    protected override void OnDestroyed()
    {
        DestroyEffects();
        ModelEffectManager.instance.levelChangedCallback -= OnLevelChanged;
    }

    // Level changes are the script modules' to act on.
    private void OnLevelChanged(int level)
    {
    }
}
