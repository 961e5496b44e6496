/*
 * Flattens a model's bones and restores them, keeping chosen bones as real objects. Optimize and
 * Deoptmize follow the same order: TakeOutNested detaches the nested models, the hierarchy is
 * changed, and PutBack hangs them on their bones again. Only then may the call recurse into those
 * models, each using its own optimiser's bone list. The exposed bones are given either as names or
 * as paths, and isUseName must match how the list was filled.
 */
using Engine;

namespace ZD;

/// <summary>
/// Flattens a model's bone hierarchy, keeping the exposed bones. Nested models that carry their own
/// optimiser (weapons on a hand bone) are taken out first and put back on their bone afterwards.
/// </summary>
public class ModelBonesOptimize : Component
{
    // Lets the animator settle the pose of the flattened bones.
    private const float SettleStep = 0.001f;

    public List<string> exposeBoneList = [];

    private bool m_isOptimezed;

    public void AddBone(string? bone, bool isUseName)
    {
        // With isUseName, "Root/Spine/Hand" is stored as "Hand"; otherwise the path is kept whole.
        // Duplicates do no harm, since flattening gathers the names in a set.
        if (bone is not null)
            exposeBoneList.Add(isUseName ? LastSegment(bone) : bone);
    }

    public void AddBones(IEnumerable<string?>? bones, bool isUseName)
    {
        if (bones is null)
            return;
        foreach (var bone in bones)
            AddBone(bone, isUseName);
    }

    public void Optimize(SceneObject? modelGO, bool isUseName, bool isEffectChild)
    {
        // The work is done with the optimiser found on the model itself, which may be a different
        // component from this one; its bone list and its flag are the ones used.
        if (Model(modelGO) is not { } model || model.GetComponent<ModelBonesOptimize>() is not { } self)
            return;
        // This must come before flattening, so that the bones of nested models are neither
        // collected by name nor flattened with this model.
        var nested = TakeOutNested(self);
        if (isUseName)
            OptimizeTransformHierarchyByNames(model, self.exposeBoneList, false);
        else
            OptimizeTransformHierarchyByPaths(model, self.exposeBoneList);
        model.GetComponent<Animator>()?.Update(SettleStep);
        self.m_isOptimezed = true;
        // PutBack has finished for the whole list before the first child is optimised, so each
        // child is already on its bone by then.
        foreach (var child in PutBack(nested))
        {
            if (isEffectChild)
                child.Optimize(child.SceneObject, isUseName, true);
        }
    }

    public void Deoptmize(SceneObject? modelGO, bool isSaveChildren)
    {
        if (Model(modelGO) is not { } model || model.GetComponent<ModelBonesOptimize>() is not { } self)
            return;
        var nested = TakeOutNested(self);
        if (model.GetComponentInChildren<Animator>(includeInactive: true) is not null)
            TransformHierarchy.Unflatten(model);
        // Cleared on the model's own optimiser, the same one Optimize marks.
        self.m_isOptimezed = false;
        foreach (var child in PutBack(nested))
        {
            if (isSaveChildren)
                child.Deoptmize(child.SceneObject, true);
        }
    }

    /// <summary>Flattens <paramref name="go"/> keeping the named bones, and with <paramref name="isDefaultG"/> every bone whose name contains "g_".</summary>
    public static void OptimizeTransformHierarchyByNames(SceneObject? go, IEnumerable<string>? exposedTransforms, bool isDefaultG)
    {
        if (go is null || go.GetComponentInChildren<Animator>(includeInactive: true) is null)
            return;
        var names = new HashSet<string>();
        // Only names found here can be exposed, so a listed bone that the model lacks is dropped.
        Collect(go.Transform, names);
        var exposed = new HashSet<string>();
        // Case is ignored and the match may fall anywhere: "G_Hand" and "Leg_L" both count.
        if (isDefaultG)
            exposed.UnionWith(names.Where(n => n.ToLowerInvariant().Contains("g_", StringComparison.Ordinal)));
        foreach (var name in exposedTransforms ?? [])
        {
            if (names.Contains(name))
                exposed.Add(name);
        }
        TransformHierarchy.Flatten(go, exposed);
    }

    /// <summary>Flattens <paramref name="go"/> keeping the bones the entries name as paths under it.</summary>
    public static void OptimizeTransformHierarchyByPaths(SceneObject? go, IEnumerable<string>? exposedTransforms)
    {
        if (go is null || go.GetComponentInChildren<Animator>(includeInactive: true) is null)
            return;
        var exposed = new HashSet<string>();
        foreach (var path in exposedTransforms ?? [])
        {
            // Flatten is given names, so each path is resolved to its bone's name: "Root/Hand"
            // becomes "Hand". A path that leads nowhere is skipped.
            if (go.Transform.Find(path) is { } bone)
                exposed.Add(bone.SceneObject.Name);
        }
        TransformHierarchy.Flatten(go, exposed);
    }

    public bool IsOptimezed(SceneObject? modelGO) => Model(modelGO)?.GetComponent<ModelBonesOptimize>() is { m_isOptimezed: true };

    public bool IsOptimezedSelf() => m_isOptimezed;

    public bool IsOptimizable(SceneObject? modelGO) => Model(modelGO)?.GetComponentInChildren<Animator>(includeInactive: true) is { IsOptimizable: true };

    /// <summary>
    /// A missing or destroyed argument falls back to this component's own object, and to null once
    /// this component is destroyed too. Callers can therefore pass null to mean this model.
    /// </summary>
    private SceneObject? Model(SceneObject? modelGO) => modelGO is { IsDestroyed: false } ? modelGO : IsDestroyed ? null : SceneObject;

    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the slice starts at 0 and returns the whole text.
    /// </summary>
    private static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];

    private static void Collect(Transform parent, HashSet<string> names)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            // Bones inactive in the hierarchy are left out, so they cannot be exposed by name;
            // lookup by path makes no such check.
            if (child.SceneObject.ActiveInHierarchy)
                names.Add(child.SceneObject.Name);
            Collect(child, names);
        }
    }

    /// <summary>Detaches each nested optimiser's model to the scene root, marking the bone it hung on.</summary>
    private static List<(ModelBonesOptimize Child, Transform Parent)> TakeOutNested(ModelBonesOptimize self)
    {
        var found = new List<ModelBonesOptimize>();
        // The search ends before anything is detached, because detaching during the walk would
        // shift the child indices it counts on.
        FindNested(self.Transform, found);
        var nested = new List<(ModelBonesOptimize, Transform)>(found.Count);
        foreach (var child in found)
        {
            // Never null here: FindNested only returns objects it reached as children. Two models
            // on one bone share a single mark.
            var parent = child.Transform.Parent!;
            if (parent.SceneObject.GetComponent<ModelNodeMark>() is null)
                parent.SceneObject.AddComponent<ModelNodeMark>();
            // Local values are kept, so the model goes back on its bone exactly where it hung.
            child.Transform.SetParent(null, keepWorldPlacement: false);
            nested.Add((child, parent));
        }
        return nested;
    }

    private static void FindNested(Transform parent, List<ModelBonesOptimize> found)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            // The search stops at a nested optimiser. Models deeper inside travel along with it
            // and are handled when the call recurses into it.
            if (child.SceneObject.GetComponent<ModelBonesOptimize>() is { } nested)
                found.Add(nested);
            else
                FindNested(child, found);
        }
    }

    /// <summary>Re-attaches the nested models whose bone survived; one whose bone is gone loses its optimiser.</summary>
    private static List<ModelBonesOptimize> PutBack(List<(ModelBonesOptimize Child, Transform Parent)> nested)
    {
        var back = new List<ModelBonesOptimize>(nested.Count);
        foreach (var (child, parent) in nested)
        {
            // The child or its bone may have been destroyed while the hierarchy changed, so both
            // are checked before re-attaching.
            if (child.IsDestroyed)
                continue;
            if (parent.SceneObject.IsDestroyed)
            {
                SceneObject.DestroyImmediately(child);
                continue;
            }
            // The local pose is read before the parent changes and written back after it, so the
            // model keeps its offset from the bone.
            var (position, rotation, scale) = (child.Transform.LocalPosition, child.Transform.LocalRotation, child.Transform.LocalScale);
            child.Transform.SetParent(parent, keepWorldPlacement: false);
            (child.Transform.LocalPosition, child.Transform.LocalRotation, child.Transform.LocalScale) = (position, rotation, scale);
            // With two models on one bone, the first one removes the mark and the second finds
            // none.
            if (parent.SceneObject.GetComponent<ModelNodeMark>() is { } mark)
                SceneObject.DestroyImmediately(mark);
            back.Add(child);
        }
        return back;
    }
}
