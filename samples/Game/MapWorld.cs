using System.Numerics;
using Engine;
using ZDShare;
using ZD.Messages;

namespace ZD;

/// <summary>
/// The map once its scene is loaded: materials for ground and scenery, the baked lightmap with colour grading
/// and fog, the navigation mesh, the sun, the camera rig with real-time shadows and bloom, and the area the hero
/// stands in (entering the camp switches the map's groups).
/// </summary>
internal sealed class MapWorld
{
    private readonly SceneObject _root;
    private readonly SceneObject? _meadow;
    private readonly SceneObject? _camp;
    private int _area = -1;

    private MapWorld(SceneObject root, NavPath navigation)
    {
        _root = root;
        Navigation = navigation;
        _meadow = SceneObject.Find("Group_Meadow");
        _camp = SceneObject.Find("Group_Camp");
    }

    public NavPath Navigation { get; }

    public int Area => _area;

    /// <summary>Dresses the loaded map scene; the content must be loaded through the asset loader beforehand.</summary>
    public static async Task<MapWorld> SetUpAsync()
    {
        var root = SceneObject.Find("MapRoot") ?? throw new InvalidOperationException("the map scene has no MapRoot");
        var lit = await Load<Shader>(GameAssets.LitShader);
        var ground = await Load<Texture>(GameAssets.GroundTexture);
        var palette = await Load<Texture>(GameAssets.Palette);
        var lightmap = await Load<Texture>(GameAssets.Lightmap);
        var navText = await LoaderMgr.GetFileText(GameAssets.NavMesh) ?? throw new InvalidOperationException("no navigation mesh");

        NavMesh.Reset();
        var navData = NavMeshData.FromJson(navText);
        NavMesh.AddData(navData);

        var groundMaterial = new Material(lit) { MainTexture = ground };
        groundMaterial.SetKeyword("LIGHTMAP_ON", true);
        var sceneryMaterial = new Material(lit) { MainTexture = palette };
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.SceneObject.Name == "Ground")
            {
                renderer.SharedMaterial = groundMaterial;
                renderer.LightmapIndex = 0;
                renderer.LightmapScaleOffset = new Vector4(1, 1, 0, 0);
                if (renderer.Mesh is { IsReadable: true } mesh)
                    mesh.Uv2 = LightmapUv(mesh.Positions);
            }
            else
            {
                renderer.SharedMaterial = sceneryMaterial;
            }
        }

        // Map lighting: the baked light with a warm grade, distance fog, the sun for what is not baked.
        root.SetActive(false);
        var info = root.AddComponent<MapRootInfo>();
        info.shadowAngle = 60;
        info.shadowDirection = 140;
        info.maxBloom = 3;
        info.lightmapsColorGrading.enable = true;
        info.lightmapsColorGrading.colorScale = new Color(1.05f, 1f, 0.92f, 1);
        info.fog = new Fog { enable = true, distanceStart = 30, distanceEnd = 90, color = new Color(0.62f, 0.72f, 0.85f, 1) };
        var lightmaps = root.AddComponent<LightmapTexturesContainer>();
        lightmaps.datas = [new() { lightmapColor = lightmap, shadowMask = ImageTexture.White }];
        root.SetActive(true);
        SceneLighting.AmbientSky = new Color(0.55f, 0.6f, 0.7f);
        SceneLighting.AmbientEquator = new Color(0.4f, 0.42f, 0.45f);
        SceneLighting.AmbientGround = new Color(0.25f, 0.22f, 0.2f);

        var sun = new SceneObject("Sun");
        sun.Transform.SetParent(root.Transform);
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.85f);
        light.CastsShadows = true;

        ZDCameraFactory.CreateCamera();
        if (CameraManager.instance?.sceneCamera is { } camera)
        {
            camera.ClearMode = CameraClearMode.SolidColor;
            camera.BackgroundColor = new Color(0.55f, 0.7f, 0.9f);
        }
        if (CameraManager.instance is { } rig)
            SkillEffectExtension.InitShake(rig.sceneCameraShaker, rig.sceneCameraHolder, true);
        if (ShadowController.Instance is { } shadows)
            shadows.Open = true;
        var post = PostProcessManager.instance;
        post.isFBOEnabled = true;
        post.isBloomEnabled = true;
        post.isRadialBlurEnabled = true;
        post.ApplyChange();
        return new MapWorld(root, new NavPath(navData));
    }

    private static async Task<T> Load<T>(string address)
        where T : class =>
        await LoaderMgr.LoadAssetAsync<T>(address) ?? throw new InvalidOperationException($"cannot load {address}");

    private static Vector2[] LightmapUv(Vector3[] positions)
    {
        var extent = MapLayout.Cells * MapLayout.CellSize;
        return [.. positions.Select(p => new Vector2((p.X - MapLayout.Origin) / extent, 1 - (p.Z - MapLayout.Origin) / extent))];
    }

    /// <summary>Follows the hero's area: the group of the area the hero is in is shown, the other one's hidden.</summary>
    public bool UpdateArea(Vector3 hero)
    {
        var (c, r) = MapLayout.CellOf(hero);
        var area = MapLayout.AreaOf(c, r);
        if (area == _area)
            return false;
        _area = area;
        _meadow?.SetActive(area == MapLayout.AreaMeadow);
        _camp?.SetActive(area == MapLayout.AreaCamp);
        if (_root.GetComponent<MapRootInfo>() is { fog: { } fog })
            fog.color = area == MapLayout.AreaCamp ? new Color(0.75f, 0.65f, 0.5f, 1) : new Color(0.62f, 0.72f, 0.85f, 1);
        return true;
    }
}
