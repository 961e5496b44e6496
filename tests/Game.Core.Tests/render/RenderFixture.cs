using Engine;
using ZDShare;

namespace ZD.Tests.Render;

/// <summary>A fresh engine over the headless backend, with the rendering layer's static state back to new.</summary>
public abstract class RenderFixture : EngineFixture
{
    private static int _names;

    protected RenderFixture()
        : base(Fresh)
    {
    }

    /// <summary>A one-pass shader under a name no other test uses (unless given).</summary>
    protected static Shader MakeShader(string? name = null, string properties = "") => Shader.FromJson($$"""
        {
          "name": "{{name ?? $"Test/Shader{Interlocked.Increment(ref _names)}"}}",
          "properties": { {{properties}} },
          "passes": [{ "vertex": "void main() {}", "fragment": "void main() {}" }]
        }
        """);

    /// <summary>The camera rig without its frame-buffer switch, for tests that drive the post-process pipeline by hand.</summary>
    protected static void RigWithoutFrameBufferSwitch()
    {
        ZDCameraFactory.CreateCamera();
        if (CameraManager.instance!.GetComponent<PostProcessController>() is { } controller)
            SceneObject.DestroyImmediately(controller);
        if (CameraManager.instance.sceneCamera?.GetComponent<RenderPostProcess>() is { } pipeline)
            SceneObject.DestroyImmediately(pipeline);
        PostProcessManager.Clear();
        // The textures of the frame buffer's brief switch-on go too.
        RenderTexturePool.Reset();
    }

    private static void Fresh()
    {
        ShaderManager.Reset();
        PostProcessManager.Clear();
        ZDCameraFactory.Reset();
        CameraManager.ResetInstance();
        ShadowManager.ResetInstance();
        SkillEffectExtension.ResetStatics();
        SceneObjectPool.maxCount = 0;
    }
}
