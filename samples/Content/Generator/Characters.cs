/*
 * Builds two low-poly humanoids from boxes and cones, rigs them and hands them out as named GLB
 * files. Files is the entry point: Hero and Monster each make a skeleton, a mesh whose parts are
 * each tied to one joint, and a list of clips, which GltfWriter then turns into bytes. Both
 * figures share the Humanoid, Body and Clips recipes and differ in scale, colours and extra parts.
 * A figure's skeleton, body and clips must be given the same scale, or the mesh will not sit on
 * its joints.
 */
using System.Numerics;

namespace ContentGenerator;

/// <summary>The hero and the monster: blocky bodies, one joint per limb, and their five clips.</summary>
public static class Characters
{
    /// <summary>
    /// These are the same names, in the same order, as Clips yields; a clip added or renamed there
    /// has to be changed here too.
    /// </summary>
    public static readonly string[] ClipNames = ["idle", "run", "attack", "hit", "death"];

    /// <summary>
    /// Each entry is a joint's name, the index of its parent in this list (-1 for the root) and its
    /// offset from that parent. The head, for example, ends up at 1.0 + 0.25 + 0.55 = 1.8 times the
    /// scale. Inserting a joint shifts the parent indices after it.
    /// </summary>
    public static Skeleton Humanoid(float s) => new(
    [
        ("root", -1, Vector3.Zero),
        ("hips", 0, new Vector3(0, 1.0f, 0) * s),
        ("spine", 1, new Vector3(0, 0.25f, 0) * s),
        ("head", 2, new Vector3(0, 0.55f, 0) * s),
        ("arm_l", 2, new Vector3(0.38f, 0.45f, 0) * s),
        ("arm_r", 2, new Vector3(-0.38f, 0.45f, 0) * s),
        ("leg_l", 1, new Vector3(0.15f, 0, 0) * s),
        ("leg_r", 1, new Vector3(-0.15f, 0, 0) * s),
    ]);

    /// <summary>The model ("NAME.model.glb") and one file per clip ("NAME_CLIP.anim.glb"), all on the same skeleton.</summary>
    public static IEnumerable<(string Name, byte[] Glb)> Files()
    {
        foreach (var (name, (mesh, skeleton, clips)) in new[] { ("hero", Hero()), ("monster", Monster()) })
        {
            // The model is written with no clips, and each clip file repeats the mesh and skeleton
            // with a single clip: six files per figure, twelve in all.
            yield return ($"{name}.model.glb", GltfWriter.Skinned(name, mesh, skeleton, []));
            foreach (var clip in clips)
                yield return ($"{name}_{clip.Name}.anim.glb", GltfWriter.Skinned(name, mesh, skeleton, [clip]));
        }
    }

    private static (MeshBuilder, Skeleton, List<Clip>) Hero()
    {
        var skeleton = Humanoid(1);
        var m = new MeshBuilder();
        Body(m, skeleton, 1, Palette.Tunic, Palette.Trousers, Palette.Skin);
        // Box positions are in model space, not relative to the joint. The head's top is at 1.98 +
        // 0.18 = 2.16, so this hair slab, from 2.12 to 2.22, caps it.
        m.Box(new Vector3(0, 2.17f, -0.02f), new Vector3(0.4f, 0.1f, 0.4f), Palette.Uv(Palette.Hair), skeleton.IndexOf("head"));
        m.Box(new Vector3(0, 1.62f, 0.02f), new Vector3(0.64f, 0.12f, 0.38f), Palette.Uv(Palette.Gold), skeleton.IndexOf("spine"));
        // The sword in the right hand, pointing forward.
        var hand = skeleton.IndexOf("arm_r");
        // Centred at z 0.55 and 0.95 long, the blade runs from about 0.08 to 1.03 in front of the
        // body at hand height. Bound to the arm joint, it follows the arm's swings.
        m.Box(new Vector3(-0.42f, 1.1f, 0.55f), new Vector3(0.06f, 0.1f, 0.95f), Palette.Uv(Palette.Steel), hand);
        m.Box(new Vector3(-0.42f, 1.1f, 0.1f), new Vector3(0.3f, 0.08f, 0.08f), Palette.Uv(Palette.Gold), hand);
        return (m, skeleton, [.. Clips(1)]);
    }

    private static (MeshBuilder, Skeleton, List<Clip>) Monster()
    {
        const float s = 0.8f;
        var skeleton = Humanoid(s);
        var m = new MeshBuilder();
        Body(m, skeleton, s, Palette.Hide, Palette.DarkHide, Palette.Hide);
        var head = skeleton.IndexOf("head");
        m.Cone(new Vector3(0.14f, 2.12f, 0) * s, 0.07f * s, 0.35f * s, 5, Palette.Uv(Palette.Bone), head);
        m.Cone(new Vector3(-0.14f, 2.12f, 0) * s, 0.07f * s, 0.35f * s, 5, Palette.Uv(Palette.Bone), head);
        // These eyes reach z 0.20 before scaling, while the black ones from Body end at 0.19, so
        // they stand in front of them.
        m.Box(new Vector3(0.09f, 2.0f, 0.19f) * s, new Vector3(0.07f, 0.05f, 0.02f) * s, Palette.Uv(Palette.Eye), head);
        m.Box(new Vector3(-0.09f, 2.0f, 0.19f) * s, new Vector3(0.07f, 0.05f, 0.02f) * s, Palette.Uv(Palette.Eye), head);
        // A club.
        var hand = skeleton.IndexOf("arm_r");
        m.Box(new Vector3(-0.42f, 1.1f, 0.4f) * s, new Vector3(0.14f, 0.14f, 0.75f) * s, Palette.Uv(Palette.Bark), hand);
        return (m, skeleton, [.. Clips(s)]);
    }

    private static void Body(MeshBuilder m, Skeleton k, float s, int top, int bottom, int skin)
    {
        m.Box(new Vector3(0, 1.0f, 0) * s, new Vector3(0.55f, 0.25f, 0.32f) * s, Palette.Uv(bottom), k.IndexOf("hips"));
        m.Box(new Vector3(0, 1.38f, 0) * s, new Vector3(0.6f, 0.6f, 0.35f) * s, Palette.Uv(top), k.IndexOf("spine"));
        m.Box(new Vector3(0, 1.98f, 0) * s, new Vector3(0.36f, 0.36f, 0.36f) * s, Palette.Uv(skin), k.IndexOf("head"));
        m.Box(new Vector3(0.07f, 2.0f, 0.185f) * s, new Vector3(0.05f, 0.05f, 0.01f) * s, Palette.Uv(Palette.Black), k.IndexOf("head"));
        m.Box(new Vector3(-0.07f, 2.0f, 0.185f) * s, new Vector3(0.05f, 0.05f, 0.01f) * s, Palette.Uv(Palette.Black), k.IndexOf("head"));
        // The left side is +x, and the side letter completes the joint name. The factor 0.36 turns
        // the arm's 0.42 into about 0.15, the x of the leg joints.
        foreach (var (side, x) in (ReadOnlySpan<(string, float)>)[("l", 0.42f), ("r", -0.42f)])
        {
            m.Box(new Vector3(x, 1.42f, 0) * s, new Vector3(0.16f, 0.6f, 0.16f) * s, Palette.Uv(top), k.IndexOf("arm_" + side));
            m.Box(new Vector3(x, 1.07f, 0) * s, new Vector3(0.15f, 0.12f, 0.15f) * s, Palette.Uv(skin), k.IndexOf("arm_" + side));
            m.Box(new Vector3(x * 0.36f, 0.48f, 0) * s, new Vector3(0.2f, 0.95f, 0.22f) * s, Palette.Uv(bottom), k.IndexOf("leg_" + side));
            // The foot is 0.1 high and centred at 0.05, so its sole rests at height 0. It is
            // pushed towards +z, the way the figure faces.
            m.Box(new Vector3(x * 0.36f, 0.05f, 0.05f) * s, new Vector3(0.22f, 0.1f, 0.32f) * s, Palette.Uv(Palette.Black), k.IndexOf("leg_" + side));
        }
    }

    /// <summary>
    /// Keys are pairs of time and angle in degrees about the given axis. Only translations are
    /// multiplied by the scale, since angles suit any size.
    /// </summary>
    private static IEnumerable<Clip> Clips(float s)
    {
        yield return new Clip("idle")
            .Rotate("spine", Vector3.UnitX, (0, 0), (1, 3), (2, 0))
            .Rotate("arm_l", Vector3.UnitZ, (0, 4), (1, 8), (2, 4))
            .Rotate("arm_r", Vector3.UnitZ, (0, -4), (1, -8), (2, -4));
        // Each leg swings against the other and against the arm on its own side. The last key
        // repeats the first, so the 0.6 s cycle loops without a jump.
        var run = new Clip("run")
            .Rotate("leg_l", Vector3.UnitX, (0, 35), (0.3f, -35), (0.6f, 35))
            .Rotate("leg_r", Vector3.UnitX, (0, -35), (0.3f, 35), (0.6f, -35))
            .Rotate("arm_l", Vector3.UnitX, (0, -30), (0.3f, 30), (0.6f, -30))
            .Rotate("arm_r", Vector3.UnitX, (0, 30), (0.3f, -30), (0.6f, 30))
            .Rotate("spine", Vector3.UnitX, (0, 8), (0.6f, 8));
        // The body rises twice per cycle, at 0.15 and 0.45, when both legs pass through the
        // upright position halfway between their extremes.
        run.RootTranslation = new() { [0] = Vector3.Zero, [0.15f] = new(0, 0.08f * s, 0), [0.3f] = Vector3.Zero, [0.45f] = new(0, 0.08f * s, 0), [0.6f] = Vector3.Zero };
        yield return run;
        // The weapon arm goes up to -150 by 0.2, strikes down to -60 by 0.35 and returns to rest.
        // The spine twists one way and then the other, carrying the arm with it.
        yield return new Clip("attack")
            .Rotate("arm_r", Vector3.UnitX, (0, 0), (0.2f, -150), (0.35f, -60), (0.6f, 0))
            .Rotate("spine", new Vector3(0, 1, 0), (0, 0), (0.2f, 25), (0.35f, -20), (0.6f, 0));
        // A negative turn about x tips the upper body backwards. The head hangs off the spine, so
        // at 0.1 it leans 20 + 15 = 35 degrees in total.
        yield return new Clip("hit")
            .Rotate("spine", Vector3.UnitX, (0, 0), (0.1f, -20), (0.4f, 0))
            .Rotate("head", Vector3.UnitX, (0, 0), (0.1f, -15), (0.4f, 0));
        // The root turns the whole figure onto its back, going to -90 and settling at -88. Unlike
        // the other clips, it does not return to its first pose.
        var death = new Clip("death")
            .Rotate("root", Vector3.UnitX, (0, 0), (0.5f, -20), (1.0f, -90), (1.2f, -88))
            .Rotate("arm_l", Vector3.UnitZ, (0, 0), (1.0f, 70), (1.2f, 70))
            .Rotate("arm_r", Vector3.UnitZ, (0, 0), (1.0f, -70), (1.2f, -70));
        // Lying down, the torso would reach about 0.175 times the scale below the ground, half its
        // depth; the lift of 0.15 makes up for most of that.
        death.RootTranslation = new() { [0] = Vector3.Zero, [1.0f] = new(0, 0.15f * s, -0.2f * s), [1.2f] = new(0, 0.15f * s, -0.2f * s) };
        yield return death;
    }
}
