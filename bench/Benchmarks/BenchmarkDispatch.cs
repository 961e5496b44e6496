/*
 * Sends a rising argument to the same three delegates, once through a combined delegate and once
 * through DEventDispatcher, and returns the shared _sum so the work is observable.
 */
using BenchmarkDotNet.Attributes;
using ZD;

namespace Benchmarks;

/// <summary>One dispatch to three listeners with an int argument, against a plain multicast delegate call.</summary>
[MemoryDiagnoser]
public class BenchmarkDispatch
{
    private const string EventName = "bench";

    private readonly DEventDispatcher _events = new();
    private Action<int> _multicast = _ => { };
    private int _sum;
    private int _arg;

    [GlobalSetup]
    public void Setup()
    {
        // The listeners update _sum in turn: from 0 with argument 3 it becomes 3, then 0, then -1.
        Action<int>[] listeners = [v => _sum += v, v => _sum ^= v, v => _sum -= v >> 1];
        _multicast = (Action<int>)Delegate.Combine(listeners)!;
        foreach (var listener in listeners)
            _events.On(EventName, listener);
    }

    [Benchmark(Baseline = true)]
    public int MulticastDelegate()
    {
        _multicast(++_arg);
        return _sum;
    }

    [Benchmark]
    public int Dispatch()
    {
        _events.Event(EventName, ++_arg);
        return _sum;
    }
}
