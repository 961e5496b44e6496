/*
 * Checks how scenes are built, loaded, unloaded and searched, and which scene an object belongs
 * to. The constructor registers two build scenes: index 0 makes a Launcher, index 1 a Map with an
 * Npc child. Loading an index runs its builder, and the objects made there land in the scene being
 * loaded. The tests then compare scene lists, object lookups and the calls in the shared Recorder
 * list.
 */
using Engine;

namespace Engine.Tests;

public sealed class SceneTests : EngineFixture
{
    public SceneTests()
    {
        // Recorder.Calls is static, so it is emptied before each test.
        Recorder.Calls.Clear();
        Scenes.RegisterBuildScene(0, "Start", scene => new SceneObject("Launcher").AddComponent<Recorder>());
        Scenes.RegisterBuildScene(1, "Map", scene =>
        {
            var map = new SceneObject("Map");
            var npc = new SceneObject("Npc");
            npc.Transform.SetParent(map.Transform);
            npc.AddComponent<Recorder>();
        });
    }

    [Fact]
    public void A_single_load_drops_the_old_objects_and_keeps_the_kept_ones()
    {
        var start = Scenes.Load(0);
        var launcher = SceneObject.Find("Launcher")!;
        // Without this the single load below would destroy the launcher along with "Loose".
        SceneObject.KeepAcrossSceneLoads(launcher);
        var loose = new SceneObject("Loose");
        Assert.Same(start, loose.Scene);
        Frames(1);
        Recorder.Calls.Clear();

        var map = Scenes.Load(1);
        Assert.Same(map, Scenes.Active);
        // The scene that holds kept objects is not listed among the loaded ones, although the
        // launcher now belongs to it.
        Assert.Equal([map], Scenes.Loaded);
        Assert.False(start.IsLoaded);
        Assert.True(loose.IsDestroyed);
        Assert.False(launcher.IsDestroyed);
        Assert.Equal(Scenes.KeptSceneName, launcher.Scene.Name);
        Assert.Same(SceneObject.Find("Npc")!.Scene, map);
        // The Npc is created and enabled during the load itself, before any frame. The launcher
        // adds no calls, so moving it does not disable or recreate it.
        Assert.Equal(["Npc.Created", "Npc.Enabled"], Recorder.Calls);

        Frames(1);
        Assert.Contains("Launcher.Frame", Recorder.Calls);
    }

    [Fact]
    public void Reloading_build_scene_zero_restarts_with_fresh_objects()
    {
        Scenes.Load(0);
        var first = SceneObject.Find("Launcher")!;
        Frames(1);
        var again = Scenes.Load(0);
        var second = SceneObject.Find("Launcher")!;
        // This launcher was not kept, so loading the same index again destroys it and runs the
        // builder anew.
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal(0, again.BuildIndex);
        Assert.Equal("Start", again.Name);
        Assert.Contains("Launcher.Destroyed", Recorder.Calls);
        // Only indices 0 and 1 are registered here, so 7 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.Load(7));
    }

    [Fact]
    public void An_additive_load_adds_a_scene_without_changing_the_active_one()
    {
        var start = Scenes.Load(0);
        var map = Scenes.Load(1, SceneLoadMode.Additive);
        Assert.Same(start, Scenes.Active);
        Assert.Equal([start, map], Scenes.Loaded);
        // Map is in the new scene although the start scene stays active, and its Npc child is not
        // listed because only roots are.
        Assert.Equal(["Map"], map.RootObjects.Select(o => o.Name));
        Assert.Equal(["Launcher"], start.RootObjects.Select(o => o.Name));

        // Unloading the active scene passes the active role to the one still loaded.
        Scenes.Unload(start);
        Assert.Same(map, Scenes.Active);
        Assert.Null(SceneObject.Find("Launcher"));
    }

    [Fact]
    public void Find_looks_at_active_objects_by_name_path_and_component()
    {
        Scenes.Load(1);
        // Map is loaded first, so its Npc comes before the Launcher in the component list.
        Scenes.Load(0, SceneLoadMode.Additive);
        Assert.Equal("Npc", SceneObject.Find("Npc")!.Name);
        Assert.Equal("Npc", SceneObject.Find("Map/Npc")!.Name);
        Assert.Null(SceneObject.Find("Npc/Map"));
        Assert.Equal(["Npc", "Launcher"], SceneObject.FindComponents<Recorder>().Select(r => r.Name));
        Assert.Same(SceneObject.Find("Npc")!.GetComponent<Recorder>(), SceneObject.Find("Map")!.GetComponentInChildren<Recorder>());

        // Npc disappears from the lookup along with its parent, because the search goes by the
        // active state of the hierarchy.
        SceneObject.Find("Map")!.SetActive(false);
        Assert.Null(SceneObject.Find("Npc"));
        Assert.Null(SceneObject.Find("Map"));
        Assert.Equal(["Launcher"], SceneObject.FindComponents<Recorder>().Select(r => r.Name));
        Assert.Equal(2, SceneObject.FindComponents<Recorder>(includeInactive: true).Count);
    }

    [Fact]
    public void A_failing_scene_build_is_logged_and_the_scene_still_loads()
    {
        // The builder throws after making one object; that object stays in the scene, and the
        // error is logged instead of reaching the caller of Load.
        Scenes.RegisterBuildScene(2, "Broken", _ =>
        {
            new SceneObject("Half");
            throw new InvalidOperationException("bad scene data");
        });
        var scene = Scenes.Load(2);
        Assert.Same(scene, Scenes.Active);
        Assert.Equal(["Half"], scene.RootObjects.Select(o => o.Name));
        Assert.Contains("bad scene data", Assert.Single(Errors));
    }

    [Fact]
    public void A_child_moves_into_its_new_parents_scene()
    {
        var a = Scenes.Load(0);
        var b = Scenes.Create("Other");
        // Create does not make the new scene active, so new objects still go to scene a until they
        // are moved.
        var parentInB = new SceneObject("InB");
        Scenes.MoveObjectToScene(parentInB, b);
        var child = new SceneObject("Child");
        Assert.Same(a, child.Scene);
        child.Transform.SetParent(parentInB.Transform);
        Assert.Same(b, child.Scene);
        Assert.DoesNotContain(child, a.RootObjects);
        // The child now has a parent in b, so it cannot be moved to another scene by itself.
        Assert.Throws<ArgumentException>(() => Scenes.MoveObjectToScene(child, a));
    }

    /// <summary>
    /// Acts while its own object is being destroyed: it makes a free object, one parented to the
    /// dying transform, and tries to add a component to the dying object. The first must survive,
    /// the second must go, and the third must be refused.
    /// </summary>
    private sealed class LeavesSomethingBehind : Component
    {
        protected override void OnDestroyed()
        {
            new SceneObject("Left behind").AddComponent<Recorder>();
            new SceneObject("Stray child").Transform.SetParent(Transform);
            Assert.Throws<InvalidOperationException>(() => SceneObject.AddComponent<Recorder>());
        }
    }

    [Fact]
    public void Objects_made_while_a_scene_unloads_neither_vanish_nor_leak_into_it()
    {
        var start = Scenes.Load(0);
        new SceneObject("Dying").AddComponent<LeavesSomethingBehind>();
        var map = Scenes.Load(1);

        var leftBehind = SceneObject.Find("Left behind")!;
        Assert.NotSame(start, leftBehind.Scene);
        Assert.True(leftBehind.Scene.IsLoaded);
        Assert.Same(map, Scenes.Active);
        Assert.Null(SceneObject.Find("Stray child"));
        // The names are sorted, so the check does not depend on scene order.
        Assert.Equal(["Left behind", "Npc"], SceneObject.FindComponents<Recorder>().Select(r => r.Name).Order());
        Assert.Empty(Errors);   // the assertion inside the destroy callback held
    }
}
