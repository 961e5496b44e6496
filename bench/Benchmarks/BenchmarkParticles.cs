/*
 * Times one frame of a particle system against a hand-written loop, both starting from a
 * population that has already levelled off. SetUpEngine and SetUpPlain each simulate three seconds
 * first, longer than the two-second lifetime, so births and deaths balance before timing starts.
 * EngineFrame then advances the component by a sixtieth of a second, while PlainFrame ages, moves,
 * emits and writes vertices over its own arrays. The plain state stays in fields between calls, so
 * each frame continues from the one before.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// One steady frame of a particle system holding 10,000 live particles (5,000 born and 5,000 dying a second, with
/// gravity and a size curve), simulated and written into its quad mesh, against a plain loop over a struct array
/// doing the same: age and remove, fall and move, emit from a cone with a xorshift random, write four vertices
/// per particle (centre, corner, colour) and the bounds.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkParticles
{
    private const int Live = 10_000;
    private const float Delta = 1f / 60;
    private ParticleSystem? _system;
    private Plain[] _plain = [];
    private int _plainCount;
    private float _plainDebt;
    private uint _random = 1;
    private Vector3[] _positions = [];
    private Vector2[] _corners = [];
    private Color[] _colors = [];
    private readonly Curve _size = new((0, 1), (1, 0.2f));
    private Bounds _bounds;

    private struct Plain
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetUpEngine()
    {
        EngineLoop.Reset();
        SceneRendering.UseDevice(new HeadlessRenderDevice { Recording = false });
        // 5,000 births a second living 2 seconds keep 10,000 alive, which is exactly the
        // MaxParticles cap. PlainFrame repeats the gravity factor and lifetime as literals, so
        // change both sides together.
        _system = new SceneObject("Fountain").AddComponent<ParticleSystem>();
        (_system.MaxParticles, _system.RateOverTime, _system.StartLifetime, _system.GravityModifier) = (Live, Live / 2f, new FloatRange(2f), 0.5f);
        _system.SizeOverLifetime = _size;
        _system.Simulate(3f, withChildren: false);
    }

    [GlobalSetup(Target = nameof(PlainFrame))]
    public void SetUpPlain()
    {
        _plain = new Plain[Live];
        _positions = new Vector3[Live * 4];
        _corners = new Vector2[Live * 4];
        _colors = new Color[Live * 4];
        for (var i = 0; i < 180; i++)
            PlainFrame();
    }

    [Benchmark]
    public int EngineFrame()
    {
        _system!.Simulate(Delta, withChildren: false, restart: false);
        return _system.ParticleCount;
    }

    [Benchmark(Baseline = true)]
    public int PlainFrame()
    {
        var pull = new Vector3(0, -9.81f * 0.5f * Delta, 0);
        for (var i = 0; i < _plainCount;)
        {
            ref var p = ref _plain[i];
            p.Age += Delta;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap and i stays put, so the moved one is still
                // aged in this pass; advancing i would skip it for a frame.
                _plain[i] = _plain[--_plainCount];
                continue;
            }
            p.Velocity += pull;
            p.Position += p.Velocity * Delta;
            i++;
        }
        // 5,000 / 60 is about 83.33 births a frame, so the fraction carries over and roughly every
        // third frame emits 84 instead of 83. Births that find the array full are dropped, not
        // owed, since n is already subtracted.
        _plainDebt += Live / 2f * Delta;
        var n = (int)_plainDebt;
        _plainDebt -= n;
        var spread = MathF.Tan(25f * MathF.PI / 180f);
        for (var k = 0; k < n && _plainCount < _plain.Length; k++)
        {
            var (s, c) = MathF.SinCos(Next() * MathF.Tau);
            // The square root spreads points evenly over the disc; a plain random radius would
            // crowd them at the centre.
            var r = MathF.Sqrt(Next());
            ref var p = ref _plain[_plainCount++];
            p = new Plain
            {
                Position = new Vector3(c * r, s * r, 0),
                Velocity = Vector3.Normalize(new Vector3(c * spread * r, s * spread * r, 1)) * 5f,
                Lifetime = 2f,
                Size = 1f,
                Color = Color.White,
            };
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < _plainCount; i++)
        {
            ref var p = ref _plain[i];
            var half = p.Size * _size.Evaluate(p.Age / p.Lifetime) * 0.5f;
            min = Vector3.Min(min, p.Position - new Vector3(half));
            max = Vector3.Max(max, p.Position + new Vector3(half));
            var v = i * 4;
            for (var corner = 0; corner < 4; corner++)
            {
                _positions[v + corner] = p.Position;
                _colors[v + corner] = p.Color;
            }
            _corners[v] = new Vector2(-half, -half);
            _corners[v + 1] = new Vector2(-half, half);
            _corners[v + 2] = new Vector2(half, half);
            _corners[v + 3] = new Vector2(half, -half);
        }
        _bounds = Bounds.FromMinMax(min, max);
        return _plainCount;
    }

    /// <summary>
    /// Xorshift step whose state must never be zero, or it would return zero for ever; the field
    /// starts at 1. The top 24 bits are scaled by 1/2^24, which a float holds exactly, so the
    /// result lies in [0, 1).
    /// </summary>
    private float Next()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
