/*
 * Checks how effect hierarchies gain and lose parts by level. Tree builds a hierarchy from paths
 * and Controller lists some of its nodes with their levels; Upgrade then merges a template's extra
 * branches into the effect, while Change and Demote switch off nodes above the level. The later
 * tests cover the helpers for copying and path lookup on their own, and the packs that
 * EffectController installs from its metadata.
 */
using System.Numerics;
using Engine;
using ZD.Tests.Render;

namespace ZD.Tests.Models;

public sealed class EffectLevelTests : RenderFixture
{
    /// <summary>A hierarchy named <paramref name="root"/> holding every listed "/"-path.</summary>
    private static SceneObject Tree(string root, params string[] paths)
    {
        var top = new SceneObject(root);
        foreach (var path in paths)
        {
            var parent = top.Transform;
            foreach (var part in path.Split('/'))
            {
                // Looks up one name at a time and reuses what is there, so "core" and "core/spark"
                // share a single core. Children keep the order in which the paths first name them.
                var next = parent.Find(part);
                if (next is null)
                {
                    next = new SceneObject(part).Transform;
                    next.SetParent(parent, keepWorldPlacement: false);
                }
                parent = next;
            }
        }
        return top;
    }

    /// <summary>
    /// Throws when the path is missing, so a call inside an assertion also checks that the node
    /// exists.
    /// </summary>
    private static SceneObject At(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject;

    private static EffectLevelController Controller(SceneObject root, int level, params (string Path, int Level)[] nodes)
    {
        var c = root.AddComponent<EffectLevelController>();
        c.level = level;
        // At resolves each path here, so the tree must already hold the listed nodes.
        c.nodeList = [.. nodes.Select(n => new EffectLevelInfo { node = At(root, n.Path), level = n.Level })];
        return c;
    }

    /// <summary>
    /// With two markers, as in "fx_L1_boom_L10", the last one counts and gives 10. A missing
    /// number, text in its place, no marker at all or a null object gives -1.
    /// </summary>
    [Theory]
    [InlineData("fx_boom_L3", 3)]
    [InlineData("fx_L1_boom_L10", 10)]
    [InlineData("fx_boom_Lx", -1)]
    [InlineData("fx_boom", -1)]
    [InlineData("fx_boom_L", -1)]
    public void Effect_level_is_the_integer_after_the_last_L(string name, int level)
    {
        Assert.Equal(level, EffectUtil.GetEffectLevel(new SceneObject(name)));
        Assert.Equal(-1, EffectUtil.GetEffectLevel(null));
    }

    [Fact]
    public void Change_clamps_and_demotes_only_nodes_above_the_level_without_activating_any()
    {
        var fx = Tree("fx_boom_L3", "a", "b", "c");
        var c = Controller(fx, 3, ("a", 1), ("b", 2), ("c", 3));
        // Node a is within level 1 and would be allowed to show. Switching it off first proves
        // that Change does not turn nodes on.
        At(fx, "a").SetActive(false);

        // Level 0 is raised to 1, so b at 2 and c at 3 are switched off.
        c.Change(0, null);

        Assert.Equal(1, c.level);
        Assert.Equal([false, false, false], new[] { "a", "b", "c" }.Select(p => At(fx, p).ActiveSelf));

        var top = Tree("fx_top", "x");
        var high = Controller(top, 10, ("x", 10));
        var template = Tree("fx_top_L10", "x", "y");
        Controller(template, 10, ("x", 10), ("y", 10));
        // 12 is held to 10, the level the effect already has, so y is not copied even though the
        // template lists it at 10.
        high.Change(12, template);
        Assert.Equal(10, high.level);
        Assert.Null(top.Transform.Find("y"));
    }

    [Fact]
    public void Upgrade_copies_an_extra_branch_once_activates_matched_nodes_and_takes_the_sorted_node_list()
    {
        var fx = Tree("fx_boom", "core", "core/spark");
        var c = Controller(fx, 1, ("core", 1));
        // Off in the effect, and zeta below is off in the template. Both must be on after the
        // upgrade, whether the node was matched or copied.
        At(fx, "core/spark").SetActive(false);
        var template = Tree("fx_boom_L5", "core", "core/spark", "core/zeta", "extra", "extra/glow", "extra/glow/inner");
        At(template, "extra").Transform.LocalPosition = new Vector3(1, 2, 3);
        At(template, "core/zeta").SetActive(false);
        // Listed from the highest level down, so the ascending order checked below cannot come
        // from copying the list as it is.
        Controller(template, 5, ("extra/glow", 5), ("core/zeta", 4), ("core/spark", 4), ("core", 1));

        c.Upgrade(5, template);

        Assert.Equal(5, c.level);
        Assert.Equal(["core", "extra"], Enumerable.Range(0, fx.Transform.ChildCount).Select(i => fx.Transform.GetChild(i).SceneObject.Name));
        var extra = At(fx, "extra");
        // The template lists extra/glow, while extra itself is absent from the effect. A single
        // child on both levels shows that the branch was copied as a whole and not a second time
        // for the listed node.
        Assert.Equal(1, extra.Transform.ChildCount);
        Assert.Equal(1, At(fx, "extra/glow").Transform.ChildCount);
        Assert.Equal(new Vector3(1, 2, 3), extra.Transform.LocalPosition);
        Assert.All(new[] { "core", "core/spark", "core/zeta", "extra", "extra/glow", "extra/glow/inner" }, p => Assert.True(At(fx, p).ActiveSelf, p));
        // Ordered by level; the two nodes at 4 come out with spark before zeta, the reverse of the
        // template's list.
        Assert.Equal([("core", 1), ("core/spark", 4), ("core/zeta", 4), ("extra/glow", 5)],
            c.nodeList.Select(i => (XSceneObjectTools.GetPathByObject(i.node!, fx), i.level)));
        // The list's entries must point at the effect's own nodes, not the template's, or a later
        // Demote would switch off parts of the template.
        Assert.All(c.nodeList, i => Assert.Same(fx, i.node!.Transform.Root.SceneObject));
        // The template is left as it was.
        Assert.False(At(template, "core/zeta").ActiveSelf);

        // Demoting needs no template: glow at 5 goes off, while zeta at exactly 4 stays on.
        c.Demote(4);
        Assert.False(At(fx, "extra/glow").ActiveSelf);
        Assert.True(At(fx, "core/zeta").ActiveSelf);
    }

    [Fact]
    public void Upgrade_needs_a_template_with_a_controller()
    {
        var fx = Tree("fx", "a");
        var c = Controller(fx, 1);
        // A null template, or one without a controller, changes neither the level nor the
        // hierarchy; b is not copied.
        c.Upgrade(4, null);
        c.Upgrade(4, Tree("fx_L4", "a", "b"));
        Assert.Equal(1, c.level);
        Assert.Null(fx.Transform.Find("b"));
    }

    [Fact]
    public void Controllers_register_from_start_to_destruction()
    {
        var fx = Tree("fx");
        var c = fx.AddComponent<EffectLevelController>();
        Frames(1);
        Assert.Contains(c, EffectManager.instance.allFxs);
        SceneObject.Destroy(fx);
        // The destruction is given a frame to take effect before the register is checked.
        Frames(1);
        Assert.DoesNotContain(c, EffectManager.instance.allFxs);
    }

    [Fact]
    public void Union_object_copies_subtrees_with_their_components_and_remaps_inner_references()
    {
        var dest = Tree("dest", "a");
        var src = Tree("src", "a", "a/b", "a/b/c", "missing/d");
        var mark = At(src, "a/b").AddComponent<AutoModelEffect>();
        // This target lies inside the copied branch, so the copy must point at its own c. The list
        // below holds a, which dest already has and which is therefore not copied, so that entry
        // keeps pointing into the source.
        mark.modelEffect = At(src, "a/b/c");
        mark.effectGOs = [At(src, "a")];
        var skin = At(src, "a/b/c").AddComponent<SkinnedMeshRenderer>();
        skin.Bones = [At(src, "a/b").Transform, At(src, "a").Transform];
        var seen = new List<string?>();

        // The last argument is a filter: refusing "missing" skips its child d as well, and the
        // callback hears of neither.
        XSceneObjectTools.UnionObject(dest, src, o => seen.Add(o?.Name), o => o.Name != "missing");

        // A node already in dest is reported once; b and c, which had to be made, are each
        // preceded by a null.
        Assert.Equal(["a", null, "b", null, "c"], seen);
        Assert.Null(dest.Transform.Find("missing"));
        var copy = At(dest, "a/b").GetComponent<AutoModelEffect>()!;
        Assert.Same(At(dest, "a/b/c"), copy.modelEffect);
        // The copy gets a list of its own, so changing it leaves the source component alone.
        Assert.NotSame(mark.effectGOs, copy.effectGOs);
        Assert.Same(At(src, "a"), copy.effectGOs[0]);
        Assert.Equal([At(dest, "a/b").Transform, At(src, "a").Transform], At(dest, "a/b/c").GetComponent<SkinnedMeshRenderer>()!.Bones);
        // Remapping must write to the copy's bones; the source's array is unchanged.
        Assert.Equal([At(src, "a/b").Transform, At(src, "a").Transform], skin.Bones);
    }

    [Fact]
    public void Path_helpers_follow_names_from_the_root()
    {
        var root = Tree("model", "Bip/Spine/Head");
        var head = At(root, "Bip/Spine/Head");
        Assert.Equal("Bip/Spine/Head", XSceneObjectTools.GetPathByObject(head, root));
        // With no root given, the path starts with the topmost object's own name; with a root,
        // that root's name is left out.
        Assert.Equal("model/Bip/Spine/Head", XSceneObjectTools.GetPathByObject(head, null));
        Assert.Equal("Spine/Head", XSceneObjectTools.GetPathByObject(head, At(root, "Bip")));
        // The true flag asks for the object above the last name, here Spine; false returns the
        // named object itself.
        Assert.Same(At(root, "Bip/Spine"), ModelEffectUtil.GetGOByPath(root, "Bip/Spine/Head", true));
        Assert.Same(head, XSceneObjectTools.GetObjectByPath(root, "Bip/Spine/Head", false));
        Assert.Null(XSceneObjectTools.GetObjectByPath(root, "Head", true));
        Assert.Null(XSceneObjectTools.GetObjectByPath(root, "Bip/Nope", false));
    }

    [Fact]
    public void Packs_install_at_matching_levels_and_uninstall_above_a_limit()
    {
        var fx = Tree("fx", "body");
        var controller = fx.AddComponent<EffectController>();
        // Each entry gives a level and the paths at which that level's parts belong. The packs
        // carry their level in the name's "_L" ending.
        controller.metadataList =
        [
            new EffectMetadata { level = 2, effectList = ["body/glow", "top"] },
            new EffectMetadata { level = 3, effectList = ["nowhere/x"] },
            new EffectMetadata { level = 4, effectList = ["ring"] },
        ];
        var pack2 = Tree("fx_L2", "glow(Clone)", "top");
        var pack3 = Tree("fx_L3", "x");
        var wrongLevel = Tree("fx_L5", "ring");

        // Pack 2 fits, and its "glow(Clone)" is matched to glow and placed under body. Pack 3 has
        // the right level, but its parent "nowhere" does not exist. No metadata asks for level 5,
        // so that ring is left out.
        controller.SetupPacks([pack2, pack3, wrongLevel]);

        Assert.NotNull(fx.Transform.Find("body/glow"));
        Assert.NotNull(fx.Transform.Find("top"));
        Assert.Null(fx.Transform.Find("x"));
        Assert.Null(fx.Transform.Find("ring"));
        // Parts are copied out of the pack, which keeps both its children.
        Assert.Equal(2, pack2.Transform.ChildCount);

        // Removes what was installed above level 1, here both parts of pack 2; body belongs to the
        // effect and stays.
        controller.UninstallPack(1);
        Frames(1);
        Assert.Null(fx.Transform.Find("body/glow"));
        Assert.Null(fx.Transform.Find("top"));
        Assert.NotNull(fx.Transform.Find("body"));
    }
}
