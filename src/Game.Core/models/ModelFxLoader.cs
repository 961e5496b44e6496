/*
 * Effect parts are tracked in two states: copies are held in m_fxNode alone, while an unpacked
 * instance also sets curModelInfo, whose metadata list still refers to the moved parts. Setup and
 * Unpackage both look up a bone per metadata entry through FindBone and hand the part to Place,
 * which records it. Package and Unsetup end either state, the first by giving the parts away, the
 * second by destroying. Visibility is remembered in isCanShow, so it also applies to parts placed
 * later.
 */
using Engine;

namespace ZD;

/// <summary>
/// Places a model effect's parts on this model's bones, either as copies of a template (<see cref="Setup"/>)
/// or by moving in the parts of one packaged instance (<see cref="Unpackage"/>), and packages them back.
/// </summary>
public class ModelFxLoader : Component
{
    private const string DefaultContainerName = "NewModelEffect";

    public string abPath = "";
    public List<string> exposeBones = [];
    public List<SceneObject> m_fxNode = [];
    public int category;
    public bool banSetuped;
    public bool isCanShow = true;
    public bool isMainLoader;
    public bool isUseFullPath;
    public bool isSetLayer = true;
    public ModelEffectInfo? curModelInfo;

    public List<SceneObject> fxNode => m_fxNode;

    /// <summary>Copies the template's parts onto the bones; false only when placing is banned.</summary>
    public bool Setup(SceneObject? fxTemplate, bool isUseFullPath, bool isSetLayer)
    {
        if (banSetuped)
            return false;
        // Stored before the template is checked, so SetupUseOldValue reuses them even after a call
        // that had no usable template. Such a call returns true and leaves the nodes already
        // placed untouched.
        this.isUseFullPath = isUseFullPath;
        this.isSetLayer = isSetLayer;
        if (fxTemplate?.GetComponent<ModelEffectInfo>() is not { } info)
            return true;
        Unsetup();
        m_fxNode.Clear();
        foreach (var entry in info.metadataList)
        {
            // An entry without a part or a matching bone is skipped, so fewer nodes than entries
            // may be placed.
            if (entry.effectGO is null || FindBone(entry.bonePath) is not { } bone)
                continue;
            Place(XSceneObjectTools.Copy(entry.effectGO, bone.Transform));
        }
        if (!isCanShow)
            SetNodesActive(false);
        return true;
    }

    public bool SetupUseOldValue(SceneObject? fxTemplate) => Setup(fxTemplate, isUseFullPath, isSetLayer);

    /// <summary>Destroys the placed nodes and the container of an unpacked instance.</summary>
    public void Unsetup()
    {
        foreach (var node in m_fxNode)
        {
            // A node can be destroyed from elsewhere while still listed here.
            if (!node.IsDestroyed)
                SceneObject.Destroy(node);
        }
        m_fxNode.Clear();
        if (curModelInfo is not null)
        {
            if (!curModelInfo.IsDestroyed)
                SceneObject.Destroy(curModelInfo.SceneObject);
            curModelInfo = null;
        }
    }

    /// <summary>Moves a packaged instance's parts onto the bones; the emptied instance stays beside the model as <see cref="curModelInfo"/>.</summary>
    public bool Unpackage(SceneObject? fxInstance, bool isUseFullPath, bool isSetLayer)
    {
        if (banSetuped || fxInstance?.GetComponent<ModelEffectInfo>() is not { } info)
            return false;
        m_fxNode.Clear();
        this.isUseFullPath = isUseFullPath;
        this.isSetLayer = isSetLayer;
        Unsetup();
        foreach (var entry in info.metadataList)
        {
            if (entry.effectGO is not { IsDestroyed: false } part)
                continue;
            if (FindBone(entry.bonePath) is not { } bone)
            {
                // A part without a bone is hidden and not recorded in m_fxNode, so Show(true) does
                // not reveal it. A later Unpackage on a model that has the bone activates it
                // again.
                part.SetActive(false);
                continue;
            }
            part.Transform.SetParent(bone.Transform, keepWorldPlacement: false);
            part.SetActive(true);
            Place(part);
        }
        if (!isCanShow)
            SetNodesActive(false);
        fxInstance.Transform.SetParent(Transform.Parent, keepWorldPlacement: false);
        curModelInfo = info;
        return true;
    }

    /// <summary>Moves the parts back into a container and returns it: the unpacked instance's, or a new one for copies; null with nothing placed.</summary>
    public SceneObject? Package()
    {
        if (curModelInfo is { } info)
        {
            var container = info.SceneObject;
            // Goes through the metadata rather than m_fxNode so that parts that found no bone are
            // included too.
            foreach (var entry in info.metadataList)
            {
                if (entry.effectGO is { IsDestroyed: false } part)
                    part.Transform.SetParent(container.Transform, keepWorldPlacement: false);
            }
            // Dropping both references hands the container to the caller; a later Unsetup no
            // longer destroys it.
            curModelInfo = null;
            m_fxNode.Clear();
            return container;
        }
        if (m_fxNode.Count == 0)
            return null;
        // With abPath "fx/glow.prefab" the container is named "glow".
        var created = new SceneObject(abPath.Length == 0 ? DefaultContainerName : Path.GetFileNameWithoutExtension(abPath));
        var createdInfo = created.AddComponent<ModelEffectInfo>();
        foreach (var node in m_fxNode)
        {
            if (node.IsDestroyed)
                continue;
            // The path must be read before the node is moved below, while it still hangs under
            // this model. The entry's level keeps its default of 0.
            var path = XSceneObjectTools.GetPathByObject(node, SceneObject);
            createdInfo.metadataList.Add(new ModelEffectMetadata { effectGO = node, bonePath = EffectController.GetParentPath(path) });
            node.Transform.SetParent(created.Transform, keepWorldPlacement: false);
        }
        m_fxNode.Clear();
        return created;
    }

    public void Show(bool isShow)
    {
        SetNodesActive(isShow);
        isCanShow = isShow;
    }

    /// <summary>
    /// Counts recorded nodes, including any destroyed since they were placed.
    /// </summary>
    public bool IsCreated() => m_fxNode.Count > 0;

    /// <summary>
    /// Registering calls Show with the manager's isShowAll, which overwrites an isCanShow set
    /// before the start.
    /// </summary>
    protected override void OnStarted() => ModelEffectManager.instance.AddModFx(this);

    protected override void OnDestroyed() => ModelEffectManager.instance.RemoveModFx(this);

    private SceneObject? FindBone(string bonePath)
    {
        if (isUseFullPath)
            return Transform.Find(bonePath)?.SceneObject;
        // Only the last segment counts here: "Root/Arm/Hand" looks for "Hand" at any depth.
        var name = bonePath.Split('/')[^1];
        SceneObject? bone = null;
        XSceneObjectTools.TraverseBFS(SceneObject, o =>
        {
            // The null test keeps the first match, the one nearest the model's root, since the
            // traversal goes on after it. The model object itself is excluded even if its name
            // matches.
            if (bone is null && o != SceneObject && o.Name == name)
                bone = o;
        });
        return bone;
    }

    private void Place(SceneObject node)
    {
        node.Name = XSceneObjectTools.StripClone(node.Name);
        // A part that was packaged and unpacked again already carries the mark, so it is not added
        // twice.
        if (node.GetComponent<ModelNodeMark>() is null)
            node.AddComponent<ModelNodeMark>();
        m_fxNode.Add(node);
        if (isSetLayer)
            XSceneObjectTools.SetLayerRecursive(node, SceneObject.Layer);
    }

    private void SetNodesActive(bool active)
    {
        foreach (var node in m_fxNode)
        {
            if (!node.IsDestroyed)
                node.SetActive(active);
        }
    }
}
