/*
 * Activates map roots with chosen settings and reads back the shader globals they publish: light,
 * shadow, bloom, lightmap grading and fog. Each of those tests goes through CreateMap, and
 * publishing is done by the time it returns, so no frame has to run. The globals are static and
 * keep their values until something overwrites them, which the tests with two maps rely on. The
 * last test is separate and checks the pure size calculation GetMapImageSize.
 */
using System.Numerics;
using Engine;
using ZDShare;

namespace ZD.Tests.Render;

public sealed class MapRootInfoTests : RenderFixture
{
    /// <summary>
    /// The published vectors come from trigonometry and divisions, so they are compared by distance
    /// with a small tolerance instead of exactly.
    /// </summary>
    private static void AssertNear(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // Built inactive so that the fields are set before the root publishes on creation.
    private static MapRootInfo CreateMap(Action<MapRootInfo> author)
    {
        var obj = new SceneObject("MapRoot");
        obj.SetActive(false);
        var map = obj.AddComponent<MapRootInfo>();
        author(map);
        obj.SetActive(true);
        return map;
    }

    [Fact]
    public void Creation_publishes_the_defaults()
    {
        CreateMap(_ => { });

        Assert.Equal(5f, ShaderGlobals.GetFloat(ShaderIDs.SceneMaxBloomLimit));
        AssertNear(new Vector4(0, 1, 0, 0), ShaderGlobals.GetVector(ShaderIDs.GroundLightDirection));
        AssertNear(new Vector4(0.5f, 0.5f, 0.5f, 1), ShaderGlobals.GetVector(ShaderIDs.ShadowColor));
        // Edges 25/30/30, rate 2, alpha 0.8.
        AssertNear(new Vector4(625, 900 * 1.6f, 900 * 3.5f, 2f / 30 * 3.3f), ShaderGlobals.GetVector(ShaderIDs.RealtimeShadowParams0));
        Assert.Equal(0.66f, ShaderGlobals.GetFloat(ShaderIDs.RealtimeShadowBlurRadius), 5);
        AssertNear(new Vector4(0.8f, 0.2f, 0, 0), ShaderGlobals.GetVector(ShaderIDs.RealtimeShadowParams1));
        AssertNear(new Vector4(0.7f, 0.7f, 0.7f, 0.3f), ShaderGlobals.GetVector(ShaderIDs.SceneModelAmbient));
        Assert.Equal(new Color(0.46f, 0.46f, 0.46f, 1), ShaderGlobals.GetColor(ShaderIDs.SceneModelLightColor));

        Assert.False(ShaderGlobals.IsKeywordOn("_QM_LIGHTMAPS_COLOR_GRADING"));
        Assert.False(ShaderGlobals.IsKeywordOn("_QM_FINAL_LIGHTMAPS"));
        // These levels are neutral: input 0..1 maps to output 0..1 with gamma 1.
        Assert.Equal((0f, 0f, 1f, 1f, 1f), (ShaderGlobals.GetFloat(ShaderIDs.LightmapInBlack), ShaderGlobals.GetFloat(ShaderIDs.LightmapOutBlack),
            ShaderGlobals.GetFloat(ShaderIDs.LightmapInWhite), ShaderGlobals.GetFloat(ShaderIDs.LightmapOutWhite), ShaderGlobals.GetFloat(ShaderIDs.LightmapGamma)));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), ShaderGlobals.GetColor(ShaderIDs.LightmapColorAdd));
        // Fog is off by default: no fog, but its colour is still published.
        Assert.Equal(Vector4.Zero, ShaderGlobals.GetVector(ShaderIDs.FogParams));
        Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 0.5f), ShaderGlobals.GetColor(ShaderIDs.FogColor));
    }

    [Fact]
    public void Authored_values_switch_keywords_and_scale_grading_levels()
    {
        CreateMap(m =>
        {
            m.finalLightmaps = true;
            // Levels and gamma are authored in percent and published divided by 100, so 10 becomes
            // 0.1 and 120 becomes 1.2. The colour scale passes through unchanged.
            m.lightmapsColorGrading = new LightmapsColorGrading { enable = true, inBlack = 10, outBlack = 20, inWhite = 90, outWhite = 80, gamma = 120, colorScale = new Color(2, 1, 1, 1) };
            m.maxBloom = 3;
        });

        Assert.True(ShaderGlobals.IsKeywordOn("_QM_LIGHTMAPS_COLOR_GRADING"));
        Assert.True(ShaderGlobals.IsKeywordOn("_QM_FINAL_LIGHTMAPS"));
        Assert.Equal(0.1f, ShaderGlobals.GetFloat(ShaderIDs.LightmapInBlack), 5);
        Assert.Equal(0.2f, ShaderGlobals.GetFloat(ShaderIDs.LightmapOutBlack), 5);
        Assert.Equal(0.9f, ShaderGlobals.GetFloat(ShaderIDs.LightmapInWhite), 5);
        Assert.Equal(0.8f, ShaderGlobals.GetFloat(ShaderIDs.LightmapOutWhite), 5);
        Assert.Equal(1.2f, ShaderGlobals.GetFloat(ShaderIDs.LightmapGamma), 5);
        Assert.Equal(new Color(2, 1, 1, 1), ShaderGlobals.GetColor(ShaderIDs.LightmapColorScale));
        Assert.Equal(3f, ShaderGlobals.GetFloat(ShaderIDs.SceneMaxBloomLimit));

        // A later map root (the next scene) overwrites them.
        CreateMap(_ => { });
        // The second root has to switch the keywords off actively; if it only ever switched them
        // on, the first map's state would remain.
        Assert.False(ShaderGlobals.IsKeywordOn("_QM_LIGHTMAPS_COLOR_GRADING"));
        Assert.False(ShaderGlobals.IsKeywordOn("_QM_FINAL_LIGHTMAPS"));
        Assert.Equal(5f, ShaderGlobals.GetFloat(ShaderIDs.SceneMaxBloomLimit));
    }

    /// <summary>
    /// With direction as yaw and angle as pitch, the rows follow (-sin(yaw) * cos(pitch),
    /// sin(pitch), -cos(yaw) * cos(pitch)). For 180 and 30 that is (0, 0.5, 0.866).
    /// </summary>
    public static TheoryData<float, float, Vector4> LightDirections => new()
    {
        { 0, 90, new Vector4(0, 1, 0, 0) },
        { 0, 0, new Vector4(0, 0, -1, 0) },
        { 90, 0, new Vector4(-1, 0, 0, 0) },
        { 90, 45, new Vector4(-MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 0, 0) },
        { 180, 30, new Vector4(0, 0.5f, MathF.Sqrt(0.75f), 0) },
    };

    [Theory]
    [MemberData(nameof(LightDirections))]
    public void Ground_light_direction_turns_pitch_then_yaw(float direction, float angle, Vector4 expected)
    {
        CreateMap(m => (m.worldLightDirection, m.worldLightAngle) = (direction, angle));

        AssertNear(expected, ShaderGlobals.GetVector(ShaderIDs.GroundLightDirection));
    }

    /// <summary>
    /// The vector holds two lines, slope and offset: x and y over height, z and w over distance. In
    /// the second row z = 0.01 and w = -0.1, which gives 0 at distance 10 and 0.5 at 60; x = -0.05
    /// and y = 1 give 0 at height 20 and 1 at height 0.
    /// </summary>
    public static TheoryData<Fog, Vector4> Fogs => new()
    {
        // Distance fog 0..50 at 50 %, height fog off.
        { new Fog { enable = true }, new Vector4(0, 0, -0.5f / -50, 0) },
        // Both on: height 20..0 at 100 %, distance 10..60 at 50 %.
        { new Fog { enable = true, enableHeightFog = true, distanceStart = 10, distanceEnd = 60 }, new Vector4(-1 / 20f, 20 / 20f, -0.5f / -50, 0.5f * 10 / -50) },
        // Empty ranges divide by the clamps: -0.01 for distance, 0.01 for height.
        { new Fog { enable = true, enableHeightFog = true, distanceStart = 5, distanceEnd = 5, heightStart = 3, heightEnd = 3 }, new Vector4(-1 / 0.01f, 3 / 0.01f, -0.5f / -0.01f, 0.5f * 5 / -0.01f) },
        // Height fog needs fog itself on.
        { new Fog { enable = false, enableHeightFog = true, distanceStart = 5, distanceEnd = 5 }, Vector4.Zero },
    };

    [Theory]
    [MemberData(nameof(Fogs))]
    public void Fog_params_follow_rates_and_clamped_spans(Fog fog, Vector4 expected)
    {
        CreateMap(m => m.fog = fog);

        var actual = ShaderGlobals.GetVector(ShaderIDs.FogParams);
        // The tolerance grows with the expected length, because the clamped row reaches (-100,
        // 300, 50, -250), where float rounding is larger. The floor of 1 keeps it usable for a
        // zero vector.
        Assert.True(Vector4.Distance(expected, actual) <= 1e-3f * Math.Max(1, expected.Length()), $"expected {expected}, got {actual}");
        Assert.Equal(fog.color, ShaderGlobals.GetColor(ShaderIDs.FogColor));
    }

    [Fact]
    public void A_map_without_fog_leaves_the_fog_globals_alone()
    {
        CreateMap(m => m.fog = new Fog { enable = true, color = new Color(1, 0, 0, 1) });
        var before = ShaderGlobals.GetVector(ShaderIDs.FogParams);

        // Null fog differs from disabled fog: a disabled Fog still writes zero parameters and its
        // colour, while null writes neither, so the red fog stays.
        CreateMap(m => m.fog = null);

        Assert.Equal(before, ShaderGlobals.GetVector(ShaderIDs.FogParams));
        Assert.Equal(new Color(1, 0, 0, 1), ShaderGlobals.GetColor(ShaderIDs.FogColor));
    }

    /// <summary>
    /// Both sides are scaled by 8.8 and cut to whole numbers before b = 610 * width / height is
    /// taken. That cut shows in the last row: 187, where the plain ratio 1:3 would give 203. Where
    /// b is centred, x fits (815 - b) / 2 rounded down: 102 for 610, 255 for 305, 314 for 187.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 102, 610)]
    [InlineData(0, 100, 0, 0)]
    [InlineData(100, 0, 880, 0)]
    // Wide maps: b = 610 * 880 / 440 = 1220, not below the design width.
    [InlineData(100, 50, 0, 1220)]
    // Tall maps: b = 610 * 440 / 880 = 305, centred.
    [InlineData(50, 100, 255, 305)]
    // 8.8 * 1 = 8.8 -> 8; 8.8 * 3 = 26.4 -> 26; b = 4880 / 26 = 187.
    [InlineData(1, 3, 314, 187)]
    public void Map_image_size(int width, int height, int x, int y)
    {
        // Zero sides are cases of their own: zero width gives (0, 0) without centring, and zero
        // height, which would be a zero divisor, gives (880, 0).
        Assert.Equal((x, y), MapRootInfo.GetMapImageSize(width, height));
    }
}
