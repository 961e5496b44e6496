/*
 * Runs baked-skin hosts against the real asset loader and a content server supplied by the
 * fixture. The constructor points the static resource loader at LoaderMgr, the test writes a
 * texture file and starts the fixture, and frames are pumped until the texture arrives. The host
 * manager and its loader are static, so both are reset before and after the test.
 */
using Engine;
using ZD.Tests.Content;

namespace ZD.Tests.Models;

/// <summary>Bone textures loaded through the asset loader from the dev CDN, as the script modules wire it.</summary>
public sealed class BakedSkinContentTests : IDisposable
{
    private readonly LoaderFixture _f = new();

    public BakedSkinContentTests()
    {
        BakedSkinPlayerHost.playerManager.Reset();
        BakedSkinHostManager.s_resourceLoader = (_, assetName, _, done) => LoaderMgr.LoadAssetAsync<TextAsset>(assetName, t => done(t));
    }

    public void Dispose()
    {
        BakedSkinHostManager.s_resourceLoader = null;
        BakedSkinPlayerHost.playerManager.Reset();
        _f.Dispose();
    }

    [Fact]
    public void Hosts_get_the_bone_texture_of_their_bake_from_the_content_server()
    {
        // The file holds 32 bytes, 8 for each of the 2 x 2 texels, which matches the size set on
        // the animation below.
        var texels = Enumerable.Range(0, 2 * 2 * 8).Select(i => (byte)(i * 3)).ToArray();
        _f.Write("art/Fast/1001_texture.bytes", texels);
        _f.Start();
        var material = new Material(Shader.FromJson("""{ "name": "Test/BakedSkin", "passes": [{ "vertex": "void main() {}", "fragment": "void main() {}" }] }"""));

        var hosts = Enumerable.Range(0, 2).Select(i =>
        {
            var host = new SceneObject("soldier" + i).AddComponent<BakedSkinPlayerHost>();
            host.anim = new BakedSkinAnimation { guid = "g1001", textureWidth = 2, textureHeight = 2 };
            host.mtrl = material;
            host.SetAnimTexturePath("gpumodels/1001.vorpak", "Fast/1001_texture.bytes");
            host.InitPlayer();
            return host;
        }).ToArray();

        // Loading finishes over later frames, so the test has to keep running them.
        _f.FramesUntil(() => hosts[0].uiRes?.texture is not null);
        Assert.Same(hosts[0].uiRes, hosts[1].uiRes);
        // Both hosts carry the same guid and so share one bake, which needs a single download.
        Assert.Equal(1, _f.Requests.Count(r => r.Contains("art_fast_", StringComparison.Ordinal)));
        Assert.Equal(texels.Length, hosts[1].uiRes!.texture!.ByteSize);
        Assert.Empty(BakedSkinPlayerHost.playerManager.m_loadingSet);
    }
}
