/*
 * Checks how a model gets its animation clips and how its bones are flattened and rebuilt. The
 * clip tests fill ModelAnimationList or ModelAnimationListNew, wrap a controller with SetupCtrl
 * and then swap loaded clips in with SetupAnim, in that order. The bone tests use Rig, a hero
 * holding a sword that has an animator and optimiser of its own, and compare transforms before and
 * after flattening. The last two tests listen to animator states and to forwarded animation
 * events.
 */
using System.Numerics;
using Engine;
using ZD.Tests.Render;

namespace ZD.Tests.Models;

public sealed class ModelAnimationTests : RenderFixture
{
    /// <summary>
    /// Every call makes a new clip, so two clips of one name are different objects and the tests
    /// can tell them apart by reference.
    /// </summary>
    private static AnimationClip Clip(string name, float length = 1f) => new(name, length, 30f, true, [], []);

    private static AnimationController Controller(out AnimationClip idle, out AnimationClip run)
    {
        idle = Clip("idle");
        run = Clip("run");
        // The states idle and idle2 share one clip, and idle is the state the animator starts in.
        return new AnimationController("hero", "idle", [new("idle", idle, 1f), new("run", run, 1f), new("idle2", idle, 1f)], [], new Dictionary<string, float>());
    }

    private static AnimationInfos Info(string ab, string path, float length) => new() { abPath = ab, animPath = path, clipLength = length };

    [Fact]
    public void Clip_map_is_keyed_by_file_name_and_the_later_entry_wins()
    {
        var model = new SceneObject("hero");
        var list = model.AddComponent<ModelAnimationList>();
        // Two entries end in idle.anim under different folders. The key is the file name without
        // folder or extension, so the second replaces the first and supplies length 2.5 and pack
        // "anim/b".
        list.animsList = [Info("anim/a", "Anims/Hero/idle.anim", 1f), Info("anim/b", "Anims/Other/idle.anim", 2.5f), Info("anim/b", "Anims/Hero/run.anim", 0.8f)];
        var listNew = model.AddComponent<ModelAnimationListNew>();
        listNew.infoObj = new ModelAnimationListNewObj { animsList = list.animsList };

        Assert.Equal(["idle", "run"], list.GetAnimMap()!.Keys.Order());
        Assert.Equal(["idle", "run"], listNew.GetAnimMap().Keys.Order());
        Assert.Equal(2.5f, list.GetAnimLength("idle"));
        Assert.Equal("anim/b", list.GetAnimPackPath("idle"));
        Assert.Equal("Anims/Other/idle.anim", listNew.GetAnimPath("idle"));
        // An empty, null or unknown name gives length 0 and a null path instead of throwing.
        foreach (var name in new[] { "", null, "jump" })
        {
            Assert.Equal(0f, list.GetAnimLength(name));
            Assert.Null(list.GetAnimPath(name));
            Assert.Null(listNew.GetAnimPackPath(name));
        }
    }

    [Fact]
    public void Empty_lists_answer_none_for_the_old_list_and_an_empty_map_for_the_new()
    {
        var model = new SceneObject("hero");
        var list = model.AddComponent<ModelAnimationList>();
        var listNew = model.AddComponent<ModelAnimationListNew>();

        // The two lists differ here: callers of the old one must check the map for null, while the
        // new one's map can be read straight away.
        Assert.Null(list.GetAnimMap());
        Assert.Empty(listNew.GetAnimMap());
        Assert.Null(listNew.GetAnimInfos("idle"));
    }

    [Fact]
    public void Overridden_clip_plays_and_a_second_clip_of_the_same_name_needs_force()
    {
        var model = new SceneObject("hero");
        var animator = model.AddComponent<Animator>();
        var list = model.AddComponent<ModelAnimationList>();
        var controller = Controller(out var idle, out _);

        Assert.Null(list.SetupCtrl(null, true));
        // With the flag true, the override controller is also put on the animator; a null
        // controller gives null.
        var overrides = list.SetupCtrl(controller, true);
        Assert.NotNull(overrides);
        Assert.Same(overrides, animator.OverrideController);
        // The controller has an idle clip of its own, but isHaveAnim answers for clips set through
        // SetupAnim, so it is still false.
        Assert.False(list.isHaveAnim("idle"));

        var loaded = Clip("idle", 2f);
        // SetupAnim returns false here although the clip is taken, as the next line shows, so its
        // result does not tell whether the clip was accepted.
        Assert.False(list.SetupAnim(loaded, false));
        Assert.True(list.isHaveAnim("idle"));
        animator.Update(0.1f);
        Assert.Same(loaded, animator.CurrentClip);

        var other = Clip("idle", 3f);
        // The name already has a loaded clip, so without force the new one is dropped. With force
        // it replaces the playing clip at once, with no further animator update.
        list.SetupAnim(other, false);
        Assert.Same(loaded, animator.CurrentClip);
        list.SetupAnim(other, true);
        Assert.Same(other, animator.CurrentClip);

        // A clip the controller does not play is not taken.
        list.SetupAnim(Clip("jump"), false);
        Assert.False(list.isHaveAnim("jump"));
        // Overriding does not write to the wrapped controller, whose first state still has its own
        // idle clip.
        Assert.Same(idle, overrides!.Source.States[0].Clip);
    }

    [Fact]
    public void Setup_without_isSetup_leaves_the_animator_alone_and_missing_pieces_do_nothing()
    {
        var model = new SceneObject("hero");
        var animator = model.AddComponent<Animator>();
        var listNew = model.AddComponent<ModelAnimationListNew>();
        // SetupCtrl has not run yet, so there is no override table to put the clip in and even
        // force gives false.
        Assert.False(listNew.SetupAnim(Clip("idle"), true));

        // With the flag false, the override controller is built and returned, but the animator is
        // not given it.
        var overrides = listNew.SetupCtrl(Controller(out _, out _), false);
        Assert.NotNull(overrides);
        Assert.Null(animator.OverrideController);
        listNew.SetupAnim(null, true);
        Assert.False(listNew.isHaveAnim("idle"));
    }

    [Fact]
    public void Override_table_reads_and_writes_the_first_pair_of_a_name()
    {
        var first = Clip("idle");
        var second = Clip("idle");
        var replacement = Clip("idle", 2f);
        var table = new AnimationClipOverrides(2) { new(first, null), new(second, replacement) };

        // Both keys are named idle. The first pair decides, so its empty value is returned even
        // though the second has a replacement.
        Assert.Null(table["idle"]);
        table["idle"] = replacement;
        Assert.Same(replacement, table[0].Value);
        // A name without a pair is ignored on writing: the table does not grow, and reading the
        // name gives null.
        table["run"] = replacement;
        Assert.Equal(2, table.Count);
        Assert.Null(table["run"]);
    }

    /// <summary>hero / Bip / hips / spine / hand_r / sword (with its own optimiser and a blade bone), plus G_Wing under hips.</summary>
    private static (SceneObject Hero, Transform Hand, SceneObject Sword) Rig()
    {
        var hero = new SceneObject("hero");
        hero.AddComponent<Animator>();
        hero.AddComponent<ModelBonesOptimize>();
        // Sets the local position after parenting, so the offset counts from the parent. Returning
        // the transform lets the nested calls below build a chain from the root down.
        Transform Bone(string name, Transform parent, Vector3 at)
        {
            var t = new SceneObject(name).Transform;
            t.SetParent(parent, keepWorldPlacement: false);
            t.LocalPosition = at;
            return t;
        }
        var hips = Bone("hips", Bone("Bip", hero.Transform, Vector3.Zero), new Vector3(0, 1, 0));
        Bone("G_Wing", hips, new Vector3(0, 0, -0.2f));
        var hand = Bone("hand_r", Bone("spine", hips, new Vector3(0, 0.5f, 0)), new Vector3(0.4f, 0, 0));
        var sword = Bone("sword", hand, new Vector3(0, 0.1f, 0)).SceneObject;
        // The turn gives the sword a rotation that could be lost, so the optimising test can check
        // more than its position.
        sword.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        sword.AddComponent<Animator>();
        sword.AddComponent<ModelBonesOptimize>();
        Bone("blade", Bone("sword_root", sword.Transform, Vector3.Zero), new Vector3(0, 1, 0));
        return (hero, hand, sword);
    }

    [Fact]
    public void Optimising_puts_a_nested_weapon_back_on_its_bone_and_removes_the_mark()
    {
        var (hero, hand, sword) = Rig();
        var bones = hero.GetComponent<ModelBonesOptimize>()!;
        // Given a path but told to use names, the list keeps just the last part, "hand_r".
        bones.AddBones(["Bip/hips/spine/hand_r"], isUseName: true);
        var swordLocal = (sword.Transform.LocalPosition, sword.Transform.LocalRotation);
        // Bip, hips, spine and hand add up to (0.4, 1.5, 0) from the hero. Once the hand hangs
        // directly under the hero, its local position has to carry that whole sum for the world
        // position to hold.
        var handWorld = hand.Position;

        bones.Optimize(null, isUseName: true, isEffectChild: true);

        Assert.Equal(["hand_r"], bones.exposeBoneList);
        Assert.Null(hero.Transform.Find("Bip"));
        // The exposed bone is the same object moved up, not a copy, so references to it held
        // elsewhere stay valid.
        Assert.Same(hand, hero.Transform.Find("hand_r"));
        Assert.Equal(handWorld, hand.Position);
        Assert.Same(hand, sword.Transform.Parent);
        Assert.Equal(swordLocal, (sword.Transform.LocalPosition, sword.Transform.LocalRotation));
        // Marks placed on nodes during the optimising must not outlive it, inactive objects
        // included.
        Assert.Empty(hero.GetComponentsInChildren<ModelNodeMark>(includeInactive: true));
        Assert.True(bones.IsOptimezedSelf());
        // The weapon was optimised in turn: its bare bones are gone.
        Assert.True(sword.GetComponent<ModelBonesOptimize>()!.IsOptimezed(sword));
        Assert.Null(sword.Transform.Find("sword_root"));

        // Rebuilds the chain around the kept hand, which goes back to its old path with the sword
        // still attached. The wing and the sword's own bones, removed by the flattening, are there
        // again, so the sword is restored along with the hero.
        bones.Deoptmize(hero, isSaveChildren: true);

        Assert.False(bones.IsOptimezedSelf());
        var rebuilt = hero.Transform.Find("Bip/hips/spine/hand_r");
        Assert.Same(hand, rebuilt);
        Assert.Equal(handWorld, hand.Position);
        Assert.Same(hand, sword.Transform.Parent);
        Assert.NotNull(hero.Transform.Find("Bip/hips/G_Wing"));
        Assert.NotNull(sword.Transform.Find("sword_root/blade"));
        Assert.False(sword.GetComponent<ModelBonesOptimize>()!.IsOptimezedSelf());
    }

    [Fact]
    public void Flattening_by_names_exposes_g_bones_on_request_and_needs_an_animator()
    {
        var (hero, _, _) = Rig();
        // A name that matches no bone is skipped without stopping the rest. G_Wing is not in the
        // list and is exposed because isDefaultG is true.
        ModelBonesOptimize.OptimizeTransformHierarchyByNames(hero, ["spine", "no_such_bone"], isDefaultG: true);
        Assert.NotNull(hero.Transform.Find("G_Wing"));
        Assert.NotNull(hero.Transform.Find("spine"));
        Assert.Null(hero.Transform.Find("Bip"));

        var plain = new SceneObject("prop");
        new SceneObject("bone").Transform.SetParent(plain.Transform, keepWorldPlacement: false);
        // The prop has no Animator, so both ways of flattening leave its bone in place and
        // IsOptimizable refuses it.
        ModelBonesOptimize.OptimizeTransformHierarchyByNames(plain, [], isDefaultG: false);
        ModelBonesOptimize.OptimizeTransformHierarchyByPaths(plain, []);
        Assert.NotNull(plain.Transform.Find("bone"));
        Assert.False(plain.AddComponent<ModelBonesOptimize>().IsOptimizable(plain));
    }

    [Fact]
    public void Flattening_by_paths_keeps_only_bones_that_resolve()
    {
        var (hero, hand, _) = Rig();
        // "Bip/hips" is a full path from the hero and resolves. "hand_r" is a bare name with no
        // such child under the hero, so the hand is destroyed with the other bones.
        ModelBonesOptimize.OptimizeTransformHierarchyByPaths(hero, ["Bip/hips", "hand_r"]);
        Assert.NotNull(hero.Transform.Find("hips"));
        Assert.Null(hero.Transform.Find("hand_r"));
        Assert.True(hand.SceneObject.IsDestroyed);

        // Nothing is rebuilt below a kept bone destroyed meanwhile, and nothing is left loose in the scene.
        SceneObject.DestroyImmediately(hero.Transform.Find("hips")!.SceneObject);
        // Bip can be rebuilt, but hips is gone and everything below it has nowhere to hang. The
        // hero still counts as unflattened afterwards.
        TransformHierarchy.Unflatten(hero);
        Assert.NotNull(hero.Transform.Find("Bip"));
        Assert.Null(hero.Transform.Find("Bip/hips"));
        Assert.Null(SceneObject.Find("spine"));
        Assert.False(TransformHierarchy.IsFlattened(hero));
    }

    [Fact]
    public void State_callback_marks_its_name_and_hears_its_state()
    {
        var model = new SceneObject("hero");
        var animator = model.AddComponent<Animator>();
        animator.Controller = Controller(out _, out _);
        var callback = new StateCustomCallback { stateName = "idle" };
        var heard = new List<string>();
        callback.SetStateEnterCallback((a, info, layer) => heard.Add($"enter {info.Name} {layer} {a == animator}"));
        callback.SetStateUpdateCallback((_, info, _) => heard.Add($"update {info.NormalizedTime:0.0}"));
        callback.SetStateMoveCallback((_, _, _) => heard.Add("move"));
        callback.SetStateExitCallback((_, info, _) => heard.Add($"exit {info.Name}"));
        // The behaviour is attached under the plain state name, while its own stateName ends up as
        // "idle_custom".
        animator.AddBehaviour("idle", callback);

        // The first update enters idle before reporting progress: half a second of a one-second
        // clip gives a normalised time of 0.5, and the move call follows.
        animator.Update(0.5f);
        animator.Play("run");
        // The switch to run is heard as a single exit; idle gets no further update or move in this
        // step.
        animator.Update(0.5f);

        Assert.Equal("idle_custom", callback.stateName);
        Assert.Equal(["enter idle 0 True", "update 0.5", "move", "exit idle"], heard);
    }

    [Fact]
    public void Listener_forwards_events_while_registered()
    {
        var listener = new SceneObject("hero").AddComponent<AnimatorCallbackListener>();
        var heard = new List<object?>();
        // The callbacks are registered on the class and not on this listener, so they would go on
        // hearing events in later tests. The finally block removes them even when an assertion
        // fails, and after a passing run it unregisters a second time.
        AnimatorCallbackListener.RegisterCallback(heard.Add, heard.Add);
        try
        {
            listener.OnCallString("hit");
            listener.OnCallObject(listener);
            AnimatorCallbackListener.UnRegisterCallback();
            // Sent after unregistering, so "lost" must be missing from the list.
            listener.OnCallString("lost");
            Assert.Equal<object?>(["hit", listener], heard);
        }
        finally
        {
            AnimatorCallbackListener.UnRegisterCallback();
        }
    }
}
