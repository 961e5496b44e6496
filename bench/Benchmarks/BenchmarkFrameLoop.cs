using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tasks;

namespace Benchmarks;

/// <summary>
/// One headless engine frame over 100 components with per-frame and after-frame callbacks, against a
/// plain loop making the same 200 virtual calls (the practical limit). The frame with idle waiters adds
/// 100 conditions that stay false. Frames without new waits should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkFrameLoop
{
    private const int Components = 100;
    private readonly List<Plain> _plain = [];
    private EngineLoop _loop = null!;

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetUpEngine()
    {
        EngineLoop.Reset();
        _loop = new EngineLoop(new HeadlessBackend());
        _loop.Open(new WindowSettings());
        EngineTime.FixedDeltaTime = 1f / 60;
        var root = new SceneObject("Root");
        for (var i = 0; i < Components; i++)
            root.AddComponent<Ticker>();
        _loop.RunFrame();
    }

    [GlobalSetup(Target = nameof(PlainCalls))]
    public void SetUpPlain()
    {
        for (var i = 0; i < Components; i++)
            _plain.Add(new Plain());
    }

    [GlobalSetup(Target = nameof(EngineFrameWithIdleWaiters))]
    public void SetUpEngineWithIdleWaiters()
    {
        SetUpEngine();
        for (var i = 0; i < Components; i++)
            _ = FrameWaits.Until(static () => false);
    }

    [Benchmark(Baseline = true)]
    public int PlainCalls()
    {
        var sum = 0;
        foreach (var p in _plain)
            sum += p.Frame();
        foreach (var p in _plain)
            sum += p.AfterFrame();
        return sum;
    }

    [Benchmark]
    public void EngineFrame() => _loop.RunFrame();

    [Benchmark]
    public void EngineFrameWithIdleWaiters() => _loop.RunFrame();

    public sealed class Ticker : Component
    {
        public int Count;

        protected override void OnFrame() => Count++;

        protected override void OnAfterFrame() => Count--;
    }

    public class Plain
    {
        private int _count;

        public virtual int Frame() => ++_count;

        public virtual int AfterFrame() => --_count;
    }
}
