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

    private static void Fresh()
    {
        ShaderManager.Reset();
        PostProcessManager.Clear();
        ZDCameraFactory.Reset();
        CameraManager.ResetInstance();
        ShadowManager.ResetInstance();
        SceneObjectPool.maxCount = 0;
    }
}
