/*
 * Checks how the effect parts listed in a container's ModelEffectInfo get onto the bones of a
 * model and off again. ModelFxLoader does it in two ways: Setup hangs copies on the bones and
 * leaves the template whole, while Unpackage moves the parts themselves until Package gathers them
 * back. AutoModelEffect is the separate route, with its own rule for the parent and a level limit.
 * The constructor builds the skeleton, Container() the template, and Loader() attaches the
 * component and lets it start. ModelEffectManager.instance is state shared between tests, so a
 * test that changes its visibility or limit sets it back.
 */
using System.Numerics;
using Engine;
using ZD.Tests.Render;

namespace ZD.Tests.Models;

public sealed class ModelFxLoaderTests : RenderFixture
{
    /// <summary>
    /// Differs from 0, the layer that parts keep when isSetLayer is false, so the two outcomes can
    /// be told apart.
    /// </summary>
    private const int ModelLayer = 9;

    public ModelFxLoaderTests()
    {
        // The model needs a parent of its own: Unpackage puts the container beside the model, and
        // the test looks for it under this object.
        Holder = new SceneObject("holder");
        Model = new SceneObject("1001_hero") { Layer = ModelLayer };
        Model.Transform.SetParent(Holder.Transform, keepWorldPlacement: false);
        // Gives the bone path Bip/Spine/Head. Hand is then added as a sibling of Spine, and there
        // is deliberately no bone called Tail.
        Child(Child(Child(Model, "Bip"), "Spine"), "Head");
        Child(At(Model, "Bip"), "Hand");
        // The manager outlives a single test and a loader reads this flag when it starts, so it is
        // set before any loader exists.
        ModelEffectManager.instance.isShowAll = true;
    }

    private SceneObject Holder { get; }

    private SceneObject Model { get; }

    /// <summary>
    /// Use only for nodes that must exist: a missing path ends in a null dereference, so tests for
    /// absence call Transform.Find directly.
    /// </summary>
    private static SceneObject At(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject;

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return child;
    }

    /// <summary>A model-effect container with a glow for the head (with a child), a trail for a bone the model lacks, and a spark for the hand.</summary>
    private static SceneObject Container(string name = "fx_1001")
    {
        var container = new SceneObject(name);
        var info = container.AddComponent<ModelEffectInfo>();
        // The suffix shows which route renames parts: ModelFxLoader places this one as "glow",
        // AutoModelEffect keeps "glow(Clone)".
        var glow = Child(container, "glow(Clone)");
        // A non-zero offset makes it visible whether the local position survives copying and
        // changing parents.
        glow.Transform.LocalPosition = new Vector3(0, 1, 0);
        // An inactive grandchild shows that the layer reaches hidden descendants and that their
        // own active state is kept.
        Child(glow, "inner").SetActive(false);
        var trail = Child(container, "trail");
        var spark = Child(container, "spark");
        // Two of the four entries can be placed by a loader: the trail's bone is missing and the
        // third entry has no object. The order matters, because fxNode follows it, and level 5 on
        // the spark is what a limit of 4 cuts off.
        info.metadataList =
        [
            new ModelEffectMetadata { effectGO = glow, bonePath = "Bip/Spine/Head", level = 1 },
            new ModelEffectMetadata { effectGO = trail, bonePath = "Bip/Tail", level = 1 },
            new ModelEffectMetadata { effectGO = null, bonePath = "Bip/Hand", level = 1 },
            new ModelEffectMetadata { effectGO = spark, bonePath = "Bip/Hand", level = 5 },
        ];
        return container;
    }

    private ModelFxLoader Loader()
    {
        var loader = Model.AddComponent<ModelFxLoader>();
        // The component starts during this frame and takes over the shared visibility, so a test
        // that wants another isCanShow must set it after this call.
        Frames(1);
        return loader;
    }

    [Fact]
    public void Setup_copies_parts_onto_bones_marked_and_on_the_models_layer()
    {
        var loader = Loader();
        var template = Container();

        Assert.True(loader.Setup(template, isUseFullPath: true, isSetLayer: true));

        var glow = At(Model, "Bip/Spine/Head/glow");
        // Entries that could not be placed leave no gap or null in the list.
        Assert.Equal([glow, At(Model, "Bip/Hand/spark")], loader.fxNode);
        Assert.Equal(new Vector3(0, 1, 0), glow.Transform.LocalPosition);
        Assert.NotNull(glow.GetComponent<ModelNodeMark>());
        Assert.Equal(ModelLayer, At(glow, "inner").Layer);
        Assert.False(At(glow, "inner").ActiveSelf);
        // Glow, trail and spark are still under the template, so what hangs on the bones are
        // copies.
        Assert.Equal(3, template.Transform.ChildCount);
        Assert.True(loader.IsCreated());

        // A second setup replaces the first copies.
        Assert.True(loader.SetupUseOldValue(template));
        // The count is taken after a frame, when the replaced copy has gone. It would be 2 if the
        // first glow had stayed beside the new one.
        Frames(1);
        Assert.Equal(1, At(Model, "Bip/Spine/Head").Transform.ChildCount);
        loader.Unsetup();
        Frames(1);
        Assert.False(loader.IsCreated());
        Assert.Equal(0, At(Model, "Bip/Spine/Head").Transform.ChildCount);
    }

    [Fact]
    public void Setup_by_last_segment_finds_bones_anywhere_and_without_layers_keeps_them()
    {
        var loader = Loader();
        var template = Container();
        var info = template.GetComponent<ModelEffectInfo>()!;
        // No such path exists in the skeleton, so only a search for the last segment, "Head", can
        // place the glow.
        info.metadataList[0].bonePath = "Other/Head";

        Assert.True(loader.Setup(template, isUseFullPath: false, isSetLayer: false));

        Assert.Equal(0, At(Model, "Bip/Spine/Head/glow").Layer);
        // One name comes back per entry, duplicates included, even for the entry without an object
        // and the one whose bone is missing.
        Assert.Equal(["Head", "Tail", "Hand", "Hand"], info.GetNodeNames());
    }

    [Fact]
    public void Banned_or_missing_templates()
    {
        var loader = Loader();
        // True does not mean that parts were made: a null template and one without ModelEffectInfo
        // are both accepted and create nothing. Only the ban returns false, so ask IsCreated()
        // whether parts exist.
        Assert.True(loader.Setup(null, true, true));
        Assert.True(loader.Setup(new SceneObject("plain"), true, true));
        Assert.False(loader.IsCreated());
        loader.banSetuped = true;
        Assert.False(loader.Setup(Container(), true, true));
        Assert.False(loader.Unpackage(Container(), true, true));
        Assert.False(loader.IsCreated());
    }

    [Fact]
    public void A_hidden_loader_places_its_parts_hidden_and_show_brings_them_back()
    {
        var loader = Loader();
        loader.isCanShow = false;

        loader.Setup(Container(), true, true);

        Assert.All(loader.fxNode, n => Assert.False(n.ActiveSelf));
        loader.Show(true);
        Assert.True(loader.isCanShow);
        Assert.All(loader.fxNode, n => Assert.True(n.ActiveSelf));
    }

    [Fact]
    public void Unpackage_then_package_returns_the_same_container_with_every_part_back()
    {
        var loader = Loader();
        var container = Container();
        // Without the empty entry the array is glow, trail, spark, the order in which the
        // assertions index it.
        var parts = container.GetComponent<ModelEffectInfo>()!.metadataList.Where(m => m.effectGO is not null).Select(m => m.effectGO!).ToArray();
        // Switched off beforehand so that the later check proves Unpackage activates a part it
        // places.
        parts[0].SetActive(false);

        Assert.True(loader.Unpackage(container, true, true));

        Assert.Same(Holder.Transform, container.Transform.Parent);
        Assert.Same(container.GetComponent<ModelEffectInfo>(), loader.curModelInfo);
        // The trail has no bone to go to, so it stays in the container and is switched off.
        Assert.Same(container.Transform, parts[1].Transform.Parent);
        Assert.Same(At(Model, "Bip/Spine/Head"), parts[0].Transform.Parent!.SceneObject);
        Assert.True(parts[0].ActiveSelf);
        Assert.Equal("glow", parts[0].Name);
        Assert.Equal(new Vector3(0, 1, 0), parts[0].Transform.LocalPosition);
        Assert.False(parts[1].ActiveSelf);
        Assert.Equal([parts[0], parts[2]], loader.fxNode);

        var back = loader.Package();

        Assert.Same(container, back);
        Assert.Null(loader.curModelInfo);
        // Includes the trail, which had stayed in the container throughout.
        Assert.All(parts, p => Assert.Same(container.Transform, p.Transform.Parent));
        Assert.Equal(new Vector3(0, 1, 0), parts[0].Transform.LocalPosition);
        // Package gives up the container it returns, so a second call has nothing left to pack.
        Assert.Null(loader.Package());
    }

    [Fact]
    public void Package_of_copies_builds_a_container_named_after_the_content_path()
    {
        var loader = Loader();
        loader.abPath = "fx/model/fx_1001_wing.prefab";
        loader.Setup(Container(), true, true);
        var nodes = loader.fxNode.ToArray();

        var made = loader.Package()!;

        // The folders and the extension of abPath are cut off: "fx/model/fx_1001_wing.prefab"
        // becomes "fx_1001_wing".
        Assert.Equal("fx_1001_wing", made.Name);
        var info = made.GetComponent<ModelEffectInfo>()!;
        // The new metadata lists just the placed parts with their full bone paths, so the trail's
        // entry is not carried over.
        Assert.Equal([(nodes[0], "Bip/Spine/Head"), (nodes[1], "Bip/Hand")], info.metadataList.Select(m => (m.effectGO!, m.bonePath)));
        Assert.All(nodes, n => Assert.Same(made.Transform, n.Transform.Parent));
        Assert.False(loader.IsCreated());

        loader.abPath = "";
        loader.Setup(Container(), true, true);
        Assert.Equal("NewModelEffect", loader.Package()!.Name);
    }

    [Fact]
    public void Loaders_register_and_take_the_shared_visibility_when_they_start()
    {
        // Lowered before Loader() because the component copies the flag on starting.
        ModelEffectManager.instance.isShowAll = false;
        var loader = Loader();
        Assert.Contains(loader, ModelEffectManager.instance.allModFx);
        Assert.False(loader.isCanShow);
        SceneObject.Destroy(loader);
        Frames(1);
        Assert.DoesNotContain(loader, ModelEffectManager.instance.allModFx);
        ModelEffectManager.instance.isShowAll = true;
    }

    [Fact]
    public void Auto_model_effect_creates_parts_up_to_the_limit_level_and_destroys_them()
    {
        var auto = Model.AddComponent<AutoModelEffect>();
        auto.modelEffect = Container();
        Frames(1);

        // For "Bip/Spine/Head" the parent is Bip/Spine. "Bip/Tail" gives Bip, so the trail is
        // placed here although the Tail bone is missing, which a loader would skip.
        auto.CreateEffects();

        // Parts go under the object at their bone path with its last segment cut.
        Assert.Equal([At(Model, "Bip/Spine/glow(Clone)"), At(Model, "Bip/trail"), At(Model, "Bip/spark")], auto.effectGOs);
        // With the limit at 4 the spark (level 5) is left out, while the glow and the trail (level
        // 1) remain.
        ModelEffectManager.instance.m_limitLevel = 4;
        try
        {
            auto.DestroyEffects();
            auto.CreateEffects();
            // Lets the destroyed spark of the first round disappear, since the check below looks
            // for it by path.
            Frames(1);
            Assert.Equal(2, auto.effectGOs.Count);
            Assert.Null(Model.Transform.Find("Bip/spark"));
        }
        finally
        {
            // Sits in a finally block because the limit is shared: a failed assertion must not
            // leave it at 4 for other tests.
            ModelEffectManager.instance.m_limitLevel = 10;
        }
        // Destroying the component takes its parts along, with no call to DestroyEffects.
        SceneObject.Destroy(auto);
        Frames(1);
        Assert.Null(Model.Transform.Find("Bip/Spine/glow(Clone)"));
        Assert.Null(Model.Transform.Find("Bip/trail"));
    }
}
