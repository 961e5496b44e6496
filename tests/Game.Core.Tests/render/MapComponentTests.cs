/*
 * Feeds authored data to map components and reads back what they write: the lightmap table and its
 * shader keyword, renderer settings, material arrays, area lookups and saved sub-group lists.
 * Components that apply their data on creation go through Authored, which fills the fields before
 * activation. The area container and the sub-group finder sit on active objects, because their
 * methods are called directly. SceneLighting and ShaderGlobals are static, so checks on them
 * depend on the state a test starts from.
 */
using System.Numerics;
using Engine;
using ZDShare;

namespace ZD.Tests.Render;

public sealed class MapComponentTests : RenderFixture
{
    private readonly Texture ColorA = ImageTexture.Solid("LightmapA", new Color(1, 0, 0));
    private readonly Texture ColorB = ImageTexture.Solid("LightmapB", new Color(0, 1, 0));
    private readonly Texture MaskA = ImageTexture.Solid("MaskA", new Color(0, 0, 1));

    // Components built on an inactive object, authored, then created by activating it.
    private static T Authored<T>(Action<T> author, string name = "Map") where T : Component, new()
    {
        var obj = new SceneObject(name);
        // On an active object, AddComponent would create the component with its default fields,
        // before author could fill them.
        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        author(component);
        // Creation happens within this call: callers check the results without running a frame.
        obj.SetActive(true);
        return component;
    }

    /// <summary>
    /// One entry without a shadow mask is enough to turn the keyword on; with a mask in both it
    /// stays off.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Lightmaps_fill_slots_and_switch_the_low_detail_keyword(bool allMasked, bool keywordOn)
    {
        // Three slots against two authored entries: the third must come through untouched, so the
        // container may neither shrink the table nor write past its own range.
        SceneLighting.Lightmaps = [new LightmapSlot(null, null), new LightmapSlot(null, null), new LightmapSlot(ColorB, MaskA)];

        var container = Authored<LightmapTexturesContainer>(c => c.datas =
        [
            new() { lightmapColor = ColorA, shadowMask = MaskA },
            new() { lightmapColor = ColorB, shadowMask = allMasked ? MaskA : null },
        ]);

        var table = SceneLighting.Lightmaps;
        Assert.Equal(3, table.Length);
        Assert.Equal(new LightmapSlot(ColorA, MaskA), table[0]);
        Assert.Equal(new LightmapSlot(ColorB, allMasked ? MaskA : null), table[1]);
        Assert.Equal(new LightmapSlot(ColorB, MaskA), table[2]);
        Assert.Equal(keywordOn, ShaderGlobals.IsKeywordOn("_QM_LD_LIGHTMAPS"));

        // Disabled: its own slots go white, others stay, the keyword is off.
        container.Enabled = false;
        table = SceneLighting.Lightmaps;
        Assert.All(table[..2], s => Assert.Equal(new LightmapSlot(ImageTexture.White, ImageTexture.White), s));
        Assert.Equal(new LightmapSlot(ColorB, MaskA), table[2]);
        Assert.False(ShaderGlobals.IsKeywordOn("_QM_LD_LIGHTMAPS"));
    }

    [Fact]
    public void Lightmaps_grow_a_short_table_and_wait_when_not_auto_applied()
    {
        var container = Authored<LightmapTexturesContainer>(c =>
        {
            c.autoApply = false;
            c.datas = [new() { lightmapColor = ColorA, shadowMask = MaskA }, new() { lightmapColor = ColorB }];
        });
        // Activation alone must not apply the data. This also needs the table to start empty, so
        // slots filled by another test must not leak into this one.
        Assert.Empty(SceneLighting.Lightmaps);

        container.Apply();

        // The table grows from zero slots to two. The second entry has no mask, so its slot holds
        // null and the keyword goes on.
        Assert.Equal([new LightmapSlot(ColorA, MaskA), new LightmapSlot(ColorB, null)], SceneLighting.Lightmaps);
        Assert.True(ShaderGlobals.IsKeywordOn("_QM_LD_LIGHTMAPS"));
    }

    [Fact]
    public void Group_info_restores_lightmap_indices_and_material_arrays()
    {
        var simple = new SceneObject("Simple").AddComponent<MeshRenderer>();
        var full = new SceneObject("Full").AddComponent<MeshRenderer>();
        var shader = MakeShader();
        var emissive = new Material(shader);
        var shortMain = new Material(shader);
        var any = new Material(shader);
        var untouched = new Material(shader);
        var offset = new Vector4(0.5f, 0.25f, 0.1f, 0.2f);
        Color[] muls = [new(2, 2, 2), new(3, 3, 3)];

        Authored<MapGroupRuntimeInfo>(g =>
        {
            // Simple entries carry no scale and offset, so the renderer is expected to get the
            // identity (1, 1, 0, 0). The entry with a null renderer must be skipped without an
            // exception.
            g.lightmapInfoSimples = [new() { renderer = simple, lightmapIndex = 2 }, new() { renderer = null, lightmapIndex = 5 }];
            g.lightmapInfos = [new() { renderer = full, lightmapIndex = 1, lightmapScaleOffset = offset }];
            // The first entry has three main colours for two multipliers and keeps them; the
            // second has one for two and falls back to white. An entry without lists writes no
            // main colour count, and one with a null material is skipped.
            g.materialInfos =
            [
                new() { material = emissive, emissionColorAdds = [new(0.1f, 0, 0)], emissionColorMuls = [.. muls], mainColors = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)], amplitudeParams = [new(1, 2, 3, 4)] },
                new() { material = shortMain, emissionColorMuls = [.. muls], mainColors = [new(1, 0, 0)] },
                new() { material = untouched },
                new() { material = null, emissionColorAdds = [Color.White] },
            ];
            // The element count goes into a second property named after the uniform plus _Num,
            // here _WindParams_Num = 2. An empty array writes no count.
            g.anyMaterialParams =
            [
                new() { material = any, uniformName = "_WindParams", uniformValue = [new(1, 0, 0, 0), new(0, 1, 0, 0)] },
                new() { material = any, uniformName = "_Empty", uniformValue = [] },
            ];
        });

        Assert.Equal((2, new Vector4(1, 1, 0, 0)), (simple.LightmapIndex, simple.LightmapScaleOffset));
        Assert.Equal((1, offset), (full.LightmapIndex, full.LightmapScaleOffset));

        Assert.Equal((1, 2, 3, 1), (emissive.GetInteger("_EmissionColorAddArray_Num"), emissive.GetInteger("_EmissionColorMulArray_Num"),
            emissive.GetInteger("_MainColorArray_Num"), emissive.GetInteger("_AmplitudeParamArray_Num")));
        Assert.Equal(new Vector4(0.1f, 0, 0, 1), Array(emissive, "_EmissionColorAddArray")[0]);
        Assert.Equal(muls.Select(ToVector), Array(emissive, "_EmissionColorMulArray"));
        Assert.Equal(new Vector4(0, 0, 1, 1), Array(emissive, "_MainColorArray")[2]);
        Assert.Equal(new Vector4(1, 2, 3, 4), Array(emissive, "_AmplitudeParamArray")[0]);

        // Fewer main colours than multipliers: one white per multiplier.
        Assert.Equal(2, shortMain.GetInteger("_MainColorArray_Num"));
        Assert.Equal([Vector4.One, Vector4.One], Array(shortMain, "_MainColorArray"));
        // A missing list leaves its count property absent, not set to 0.
        Assert.False(shortMain.Properties.Has(PropertyNames.ToId("_EmissionColorAddArray_Num")));

        Assert.False(untouched.Properties.Has(PropertyNames.ToId("_MainColorArray_Num")));
        Assert.Equal(2, any.GetInteger("_WindParams_Num"));
        Assert.Equal(new Vector4(0, 1, 0, 0), Array(any, "_WindParams")[1]);
        Assert.False(any.Properties.Has(PropertyNames.ToId("_Empty_Num")));
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static Vector4[] Array(Material material, string name)
    {
        Assert.True(material.Properties.TryGet(PropertyNames.ToId(name), out var value), name + " is not set");
        return value.Vectors!.ToArray();
    }

    // An area 4 wide (x) and 2 deep (z) centred on (10, -5): u = x/4 - 2.5, v = z/2 + 2.5.
    private static MapAreaInfo Area(int priority = 0) => new() { checkingPriority = priority, m00 = 0.25f, m03 = -2.5f, m22 = 0.5f, m23 = 2.5f };

    /// <summary>
    /// A point is inside when u and v both lie in -0.5..0.5; its height plays no part. At x =
    /// 12.01, u = 3.0025 - 2.5 = 0.5025, and at z = -3.9, v = -1.95 + 2.5 = 0.55, so both points
    /// fall outside.
    /// </summary>
    [Theory]
    [InlineData(10, -5, true)]
    [InlineData(12, -5, true)] // u = 0.5, on the edge
    [InlineData(8, -6, true)] // u = -0.5, v = -0.5, a corner
    [InlineData(12.01f, -5, false)]
    [InlineData(10, -3.9f, false)]
    public void Area_contains_points_with_its_edges(float x, float z, bool inside)
    {
        var area = Area();

        Assert.Equal(inside, area.ContainsPoint(x, z));
        Assert.Equal(inside, area.ContainsPoint(new Vector3(x, 100, z)));
    }

    [Fact]
    public void Area_local_to_world_maps_the_unit_square_back()
    {
        var area = Area();

        // The inverse mapping gives x = (0.5 + 2.5) / 0.25 = 12 and z = (-0.5 - 2.5) / 0.5 = -6.
        var corner = Vector3.Transform(new Vector3(0.5f, 0, -0.5f), area.localToWorldMatrix);
        Assert.True(Vector3.Distance(new Vector3(12, 0, -6), corner) < 1e-4f, corner.ToString());
        // Cached: later edits of the entries do not move it.
        area.m03 = 100;
        Assert.Equal(corner, Vector3.Transform(new Vector3(0.5f, 0, -0.5f), area.localToWorldMatrix));
    }

    [Fact]
    public void Visible_areas_are_visited_in_list_order_and_a_failing_callback_does_not_stop_them()
    {
        // At x = 10 this area gives u = 10 - 100 = -90, so its 9 must not show up in seen.
        var far = new MapAreaInfo { checkingPriority = 9, m00 = 1, m22 = 1, m03 = -100 };
        var container = new SceneObject("Areas").AddComponent<MapAreaContainer>();
        container.areaList = [Area(1), far, Area(2), null!, Area(3)];
        var seen = new List<int>();

        container.ForeachVisibleArea(new Vector3(10, 0, -5), a =>
        {
            // Recorded before the throw, so 2 is listed even though its callback fails.
            seen.Add(a.checkingPriority);
            if (a.checkingPriority == 2)
                throw new InvalidOperationException("script failure");
        });

        Assert.Equal([1, 2, 3], seen);
        Assert.Contains(Log.Texts, t => t.Contains("script failure", StringComparison.Ordinal));
        // A null callback and a null list are both accepted and visit nothing, so the count stays
        // 3.
        container.ForeachVisibleArea(Vector3.Zero, null);
        container.areaList = null!;
        container.ForeachVisibleArea(Vector3.Zero, _ => seen.Add(0));
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Sub_groups_save_as_parallel_lists()
    {
        var finder = new SceneObject("Groups").AddComponent<MapSubGroupsFinder>();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        // The stale key 99 must vanish: Save replaces the lists with the dictionary's content,
        // keys[i] belonging to values[i].
        finder.keys = [99];
        finder.subGroups = new() { [3] = a, [7] = b };

        finder.Save();

        Assert.Equal([3, 7], finder.keys);
        Assert.Equal([a, b], finder.values);
    }
}
