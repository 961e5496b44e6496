using Engine;
using ZDShare;

namespace ZD.Tests.Render;

/// <summary>A fresh engine over the headless backend, with the rendering layer's static state back to new.</summary>
public abstract class RenderFixture : IDisposable
{
    private static int _names;

    protected RenderFixture()
    {
        Fresh();
        Backend = new HeadlessBackend();
        Loop = new EngineLoop(Backend);
        Loop.Open(new WindowSettings());
        Log = new LogCapture();
    }

    protected HeadlessBackend Backend { get; }

    protected EngineLoop Loop { get; }

    protected LogCapture Log { get; }

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Loop.RunFrame();
    }

    /// <summary>A one-pass shader under a name no other test uses (unless given).</summary>
    protected static Shader MakeShader(string? name = null, string properties = "") => Shader.FromJson($$"""
        {
          "name": "{{name ?? $"Test/Shader{Interlocked.Increment(ref _names)}"}}",
          "properties": { {{properties}} },
          "passes": [{ "vertex": "void main() {}", "fragment": "void main() {}" }]
        }
        """);

    public void Dispose()
    {
        Log.Dispose();
        Fresh();
        SynchronizationContext.SetSynchronizationContext(null);
        GC.SuppressFinalize(this);
    }

    private static void Fresh()
    {
        EngineLoop.Reset();
        ShaderManager.Reset();
        PostProcessManager.Clear();
        ZDCameraFactory.Reset();
        CameraManager.ResetInstance();
        ShadowManager.ResetInstance();
        SceneObjectPool.maxCount = 0;
    }
}
