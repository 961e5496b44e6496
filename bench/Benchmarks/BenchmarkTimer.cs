using BenchmarkDotNet.Attributes;
using TimerCallback = ZD.TimerCallback;

namespace Benchmarks;

/// <summary>One timer update with 10,000 timers due every tick, against invoking the same callbacks in a plain loop.</summary>
[MemoryDiagnoser]
public class BenchmarkTimer
{
    private const int Timers = 10_000;

    private TimerCallback[] _callbacks = [];

    private sealed class Ticker
    {
        public int Ticks;

        public void Tick() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _callbacks = new TimerCallback[Timers];
        for (var i = 0; i < Timers; i++)
        {
            _callbacks[i] = new Ticker().Tick;
            ZD.Timer.Loop(0, _callbacks[i]);
        }
        // Activates the pending timers.
        ZD.Timer.Instance.Update();
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        foreach (var callback in _callbacks)
            callback();
    }

    [Benchmark]
    public void TimerUpdate() => ZD.Timer.Instance.Update();
}
