using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Emits, moves and draws particles. An emitter plays for <see cref="Duration"/> seconds (again and again when
/// <see cref="Looping"/>) after <see cref="StartDelay"/>, emitting <see cref="RateOverTime"/> particles a second
/// and its <see cref="Bursts"/>, at most <see cref="MaxParticles"/> alive. Each particle takes its start values from
/// the ranges, changes over its lifetime by the curves and gradient, falls by <see cref="GravityModifier"/> and is
/// drawn as a camera-facing quad: all of a system's particles are one mesh, so one draw per material. The simulation
/// runs after the frame's callbacks, in game time or, with <see cref="UseUnscaledTime"/>, real time; a frame in
/// which <see cref="Simulate"/> was called is not advanced again. Random choices follow <see cref="Seed"/>, so a
/// fixed frame delta gives the same particles every run.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private const float Gravity = 9.81f;
    private static readonly int _srcBlendId = PropertyNames.ToId("_SrcBlend");
    private static readonly int _dstBlendId = PropertyNames.ToId("_DstBlend");
    private static readonly int _stretchId = PropertyNames.ToId("_Stretch");

    private readonly Mesh _mesh = new("Particles");
    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _delayLeft;
    private float _emitDebt;
    private int[] _burstsDone = [];
    private bool _paused;
    private bool _emitting;
    private bool _started;
    private int _simulatedFrame = -1;
    private uint _random = 1;
    private Vector3[] _positions = [];
    private Vector3[] _axes = [];
    private Vector2[] _uvs = [];
    private Vector2[] _corners = [];
    private Color[] _colors = [];
    private bool _plainUvs;
    private bool _axesWritten;

    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    public float StartDelay { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public int MaxParticles { get; set; } = 1000;

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    public bool UseUnscaledTime { get; set; }

    /// <summary>Multiplies the speed of the whole simulation.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Times the standard gravity pulling particles down (world −y).</summary>
    public float GravityModifier { get; set; }

    public int Seed { get; set; } = 1;

    public float RateOverTime { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; set; } = [];

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    public float ShapeRadius { get; set; } = 1f;

    /// <summary>Half the opening of a cone, in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    public FloatRange StartLifetime { get; set; } = new(5f);

    public FloatRange StartSpeed { get; set; } = new(5f);

    public FloatRange StartSize { get; set; } = new(1f);

    /// <summary>Degrees about the view axis.</summary>
    public FloatRange StartRotation { get; set; } = new(0f);

    /// <summary>Each particle's start colour lies between these two.</summary>
    public Color StartColor { get; set; } = Color.White;

    public Color StartColorMax { get; set; } = Color.White;

    /// <summary>Multiplies the start size over the particle's life (0 at birth, 1 at death); none keeps it.</summary>
    public Curve? SizeOverLifetime { get; set; }

    /// <summary>Multiplies the speed over the particle's life; none keeps it.</summary>
    public Curve? SpeedOverLifetime { get; set; }

    /// <summary>Multiplies the start colour over the particle's life; none keeps it.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Degrees per second about the view axis.</summary>
    public float RotationOverLifetime { get; set; }

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Stretched billboards: length in sizes, plus this many sizes per unit of speed.</summary>
    public float LengthScale { get; set; } = 2f;

    public float SpeedScale { get; set; }

    public ParticleBlend Blend { get; set; } = ParticleBlend.Material;

    /// <summary>Texture-sheet animation: the texture holds columns × rows frames, played <see cref="SheetCycles"/> times per life, row by row from the top left.</summary>
    public int SheetColumns { get; set; } = 1;

    public int SheetRows { get; set; } = 1;

    public float SheetCycles { get; set; } = 1f;

    public override Mesh? Mesh => _mesh;

    /// <summary>Started, not paused, and emitting or with particles still alive.</summary>
    public bool IsPlaying => _started && !_paused && (_emitting || _count > 0);

    public bool IsEmitting => _emitting;

    public bool IsPaused => _paused;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current loop.</summary>
    public float Time => _time;

    /// <summary>Plays: the first time from the start, after a stop or the end of a run by emitting again (live particles stay), after a pause by going on.</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren)
        {
            PlaySelf();
            return;
        }
        foreach (var system in Systems(withChildren))
            system.PlaySelf();
    }

    /// <summary>Stops emitting; live particles play out. With <paramref name="clear"/> they go at once.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var system in Systems(withChildren))
        {
            system._emitting = false;
            if (clear)
                system.ClearSelf();
        }
    }

    /// <summary>Pauses: nothing moves or emits until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var system in Systems(withChildren))
            system._paused = true;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var system in Systems(withChildren))
            system.ClearSelf();
    }

    /// <summary>
    /// Advances by <paramref name="delta"/> seconds now, from the start when <paramref name="restart"/>, and leaves the
    /// system paused (call <see cref="Play"/> to go on). The frame's own advance is then skipped.
    /// </summary>
    public void Simulate(float delta, bool withChildren = true, bool restart = true)
    {
        // Called every frame by real-time effects: the system alone is simulated without allocating.
        if (!withChildren)
        {
            SimulateSelf(delta, restart);
            return;
        }
        foreach (var system in Systems(withChildren))
            system.SimulateSelf(delta, restart);
    }

    protected override void OnStarted()
    {
        if (PlayOnAwake && !_started)
            PlaySelf();
        BuildMesh();
    }

    protected override void OnAfterFrame()
    {
        if (_simulatedFrame == EngineTime.FrameCount || _paused || !_started)
            return;
        Advance((UseUnscaledTime ? EngineTime.UnscaledDeltaTime : EngineTime.DeltaTime) * SimulationSpeed);
        BuildMesh();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        RenderObject.Destroy(_mesh);
    }

    private IEnumerable<ParticleSystem> Systems(bool withChildren) => withChildren ? SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true) : [this];

    private void SimulateSelf(float delta, bool restart)
    {
        if (restart || !_started)
            Restart();
        Advance(delta);
        _paused = true;
        _simulatedFrame = EngineTime.FrameCount;
        BuildMesh();
    }

    private void PlaySelf()
    {
        if (!_started)
            Restart();
        else if (!_emitting)
            RestartEmitter();
        _paused = false;
    }

    private void Restart()
    {
        _started = true;
        _random = (uint)Seed * 2654435761u | 1u;
        RestartEmitter();
        ClearSelf();
    }

    private void RestartEmitter()
    {
        _emitting = true;
        _time = 0f;
        _emitDebt = 0f;
        _delayLeft = StartDelay;
        _burstsDone = new int[Bursts.Count];
    }

    private void ClearSelf()
    {
        _count = 0;
        if (_started)
            BuildMesh();
    }

    private void Advance(float delta)
    {
        if (!(delta > 0f))
            return;
        if (_particles.Length != Math.Max(0, MaxParticles))
            Resize();
        if (_delayLeft > 0f)
        {
            var waited = Math.Min(_delayLeft, delta);
            _delayLeft -= waited;
            delta -= waited;
            if (delta <= 0f)
                return;
        }
        Age(delta);
        if (_emitting)
            Emit(delta);
    }

    private void Resize()
    {
        var size = Math.Max(0, MaxParticles);
        Array.Resize(ref _particles, size);
        _count = Math.Min(_count, size);
        _positions = new Vector3[size * 4];
        _axes = new Vector3[size * 4];
        _uvs = new Vector2[size * 4];
        _corners = new Vector2[size * 4];
        _colors = new Color[size * 4];
        (_plainUvs, _axesWritten) = (false, false);
        var indices = new int[size * 6];
        for (var i = 0; i < size; i++)
        {
            var v = i * 4;
            indices[i * 6] = v;
            indices[i * 6 + 1] = v + 1;
            indices[i * 6 + 2] = v + 2;
            indices[i * 6 + 3] = v;
            indices[i * 6 + 4] = v + 2;
            indices[i * 6 + 5] = v + 3;
        }
        _mesh.SetSubMeshCount(0);
        _mesh.Positions = _positions;
        _mesh.Normals = _axes;
        _mesh.Uv = _uvs;
        _mesh.Uv2 = _corners;
        _mesh.Colors = _colors;
        _mesh.SetIndices(indices, 0);
    }

    private void Age(float delta)
    {
        var pull = new Vector3(0, -Gravity * GravityModifier * delta, 0);
        if (SimulationSpace == ParticleSpace.Local && pull != Vector3.Zero)
            pull = Vector3.TransformNormal(pull, Transform.WorldToLocal);
        var turn = RotationOverLifetime * delta;
        // The count lives in a local so the loop keeps it in a register; a speed curve gets a loop of its own,
        // because a call inside the plain loop would push its values out to the stack on every particle.
        _count = SpeedOverLifetime is { } speedCurve ? AgeWithSpeed(delta, pull, turn, speedCurve) : AgePlain(delta, pull, turn);
    }

    private int AgePlain(float delta, Vector3 pull, float turn)
    {
        var particles = _particles;
        var count = _count;
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += delta;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove: order within a system is not drawn order anyway.
                p = particles[--count];
                continue;
            }
            p.Velocity += pull;
            p.Position += p.Velocity * delta;
            p.Rotation += turn;
            i++;
        }
        return count;
    }

    private int AgeWithSpeed(float delta, Vector3 pull, float turn, Curve speedCurve)
    {
        var particles = _particles;
        var count = _count;
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += delta;
            if (p.Age >= p.Lifetime)
            {
                p = particles[--count];
                continue;
            }
            p.Velocity += pull;
            p.Position += p.Velocity * (speedCurve.Evaluate(p.Age / p.Lifetime) * delta);
            p.Rotation += turn;
            i++;
        }
        return count;
    }

    private void Emit(float delta)
    {
        var duration = Math.Max(Duration, 1e-3f);
        while (delta > 0f && _emitting)
        {
            var step = Math.Min(delta, duration - _time);
            var from = _time;
            _time += step;
            delta -= step;
            _emitDebt += RateOverTime * step;
            var n = (int)_emitDebt;
            _emitDebt -= n;
            Spawn(n, step);
            for (var b = 0; b < Bursts.Count && b < _burstsDone.Length; b++)
                FireBurst(b, from);
            if (_time >= duration)
            {
                if (!Looping)
                {
                    _emitting = false;
                    break;
                }
                _time = 0f;
                Array.Clear(_burstsDone);
            }
        }
    }

    private void FireBurst(int index, float from)
    {
        var burst = Bursts[index];
        while (burst.Cycles <= 0 || _burstsDone[index] < burst.Cycles)
        {
            var at = burst.Time + _burstsDone[index] * Math.Max(burst.Interval, 1e-3f);
            if (at > _time || at >= Math.Max(Duration, 1e-3f))
                return;
            _burstsDone[index]++;
            Spawn(burst.Count, _time - Math.Max(at, from));
        }
    }

    // Particles born during the last `spread` seconds, aged evenly through it so a step does not clump them.
    private void Spawn(int n, float spread)
    {
        if (n <= 0)
            return;
        var world = SimulationSpace == ParticleSpace.World;
        var toWorld = world ? Transform.LocalToWorld : Matrix4x4.Identity;
        var coneSpread = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89f) * MathF.PI / 180f);
        for (var k = 0; k < n && _count < _particles.Length; k++)
        {
            var (position, direction) = ShapePoint(coneSpread);
            ref var p = ref _particles[_count++];
            p.Lifetime = Math.Max(1e-3f, StartLifetime.Lerp(Next()));
            p.Age = n > 1 ? spread * (n - 1 - k) / n : 0f;
            var speed = StartSpeed.Lerp(Next());
            p.Position = world ? Vector3.Transform(position, toWorld) : position;
            p.Velocity = world ? Vector3.TransformNormal(direction * speed, toWorld) : direction * speed;
            p.Position += p.Velocity * p.Age;
            p.Size = StartSize.Lerp(Next());
            p.Rotation = StartRotation.Lerp(Next());
            var t = Next();
            var (a, b) = (StartColor, StartColorMax);
            p.Color = new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
        }
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint(float spread)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                var d = OnSphere();
                return (d * (ShapeRadius * MathF.Cbrt(Next())), d);
            }
            case ParticleShape.Cone:
            {
                var angle = Next() * MathF.Tau;
                var r = ShapeRadius * MathF.Sqrt(Next());
                var (s, c) = MathF.SinCos(angle);
                // Particles leave the rim at the cone's angle and the centre straight ahead.
                var lean = ShapeRadius > 0 ? r / ShapeRadius : Next();
                var direction = Vector3.Normalize(new Vector3(c * spread * lean, s * spread * lean, 1f));
                return (new Vector3(c * r, s * r, 0f), direction);
            }
            case ParticleShape.Box:
                return (new Vector3((Next() - 0.5f) * BoxSize.X, (Next() - 0.5f) * BoxSize.Y, (Next() - 0.5f) * BoxSize.Z), Vector3.UnitZ);
            default:
                return (Vector3.Zero, OnSphere());
        }
    }

    private Vector3 OnSphere()
    {
        var z = Next() * 2f - 1f;
        var (s, c) = MathF.SinCos(Next() * MathF.Tau);
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(c * r, s * r, z);
    }

    // xorshift32: cheap, allocation-free and the same on every machine.
    private float Next()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private void BuildMesh()
    {
        if (_positions.Length != _particles.Length * 4 || _particles.Length == 0)
        {
            if (_particles.Length != Math.Max(0, MaxParticles))
                Resize();
            if (_particles.Length == 0)
                return;
        }
        var world = SimulationSpace == ParticleSpace.World;
        var toLocal = world ? Transform.WorldToLocal : Matrix4x4.Identity;
        var stretched = RenderMode == ParticleRenderMode.StretchedBillboard;
        var (columns, rows) = (Math.Max(1, SheetColumns), Math.Max(1, SheetRows));
        var frames = columns * rows;
        var (tileW, tileH) = (1f / columns, 1f / rows);
        var (sizeCurve, gradient, lengthScale, speedScale, cycles) = (SizeOverLifetime, ColorOverLifetime, LengthScale, SpeedScale, SheetCycles);
        var (writeAxes, writeUvs) = (stretched || _axesWritten, frames > 1 || !_plainUvs);
        // Each particle's four vertices are written as one value per array.
        var centres = Quads(_positions);
        var axes = Quads(_axes);
        var uvs = Quads(_uvs);
        var offsets = Quads(_corners);
        var tints = Quads(_colors);
        var particles = _particles.AsSpan(0, _count);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            var life = p.Age / p.Lifetime;
            var size = p.Size * (sizeCurve?.Evaluate(life) ?? 1f);
            var color = p.Color;
            if (gradient is not null)
            {
                var g = gradient.Evaluate(life);
                color = new Color(color.R * g.R, color.G * g.G, color.B * g.B, color.A * g.A);
            }
            var centre = world ? Vector3.Transform(p.Position, toLocal) : p.Position;
            var axis = Vector3.Zero;
            var (halfW, halfH) = (size * 0.5f, size * 0.5f);
            float sin = 0f, cos = 1f;
            if (stretched)
            {
                var velocity = world ? Vector3.TransformNormal(p.Velocity, toLocal) : p.Velocity;
                var speed = velocity.Length();
                axis = speed > 1e-6f ? velocity / speed : new Vector3(0, 1, 0);
                halfH = size * 0.5f * (lengthScale + speedScale * speed);
            }
            else if (p.Rotation != 0f)
            {
                (sin, cos) = MathF.SinCos(p.Rotation * (MathF.PI / 180f));
            }
            centres[i] = new Quad<Vector3>(centre);
            tints[i] = new Quad<Color>(color);
            offsets[i] = sin == 0f
                ? new Quad<Vector2>(new(-halfW, -halfH), new(-halfW, halfH), new(halfW, halfH), new(halfW, -halfH))
                : new Quad<Vector2>(Turned(-halfW, -halfH, sin, cos), Turned(-halfW, halfH, sin, cos), Turned(halfW, halfH, sin, cos), Turned(halfW, -halfH, sin, cos));
            if (writeAxes)
                axes[i] = new Quad<Vector3>(axis);
            if (writeUvs)
            {
                var frame = frames == 1 ? 0 : (int)(life * frames * cycles) % frames;
                var u0 = frame % columns * tileW;
                var v1 = 1f - frame / columns * tileH;
                uvs[i] = new Quad<Vector2>(new(u0, v1 - tileH), new(u0, v1), new(u0 + tileW, v1), new(u0 + tileW, v1 - tileH));
            }
            var reach = new Vector3(Math.Max(halfW, halfH));
            min = Vector3.Min(min, centre - reach);
            max = Vector3.Max(max, centre + reach);
        }
        // The same for every quad without a texture sheet, and zero without stretching: written once, not every frame.
        if (frames == 1 && !_plainUvs)
            uvs[particles.Length..].Fill(new Quad<Vector2>(Vector2.Zero, new Vector2(0, 1), Vector2.One, new Vector2(1, 0)));
        _plainUvs = frames == 1;
        if (!stretched && _axesWritten)
            Array.Clear(_axes);
        _axesWritten = stretched;
        _mesh.SetDynamicChange(_count * 6, _count > 0 ? Bounds.FromMinMax(min, max) : new Bounds(Vector3.Zero, Vector3.Zero));
        ApplyBlend();
    }

    private static Span<Quad<T>> Quads<T>(T[] vertices)
        where T : unmanaged => MemoryMarshal.Cast<T, Quad<T>>(vertices.AsSpan());

    private static Vector2 Turned(float x, float y, float sin, float cos) => new(x * cos - y * sin, x * sin + y * cos);

    private void ApplyBlend()
    {
        var stretch = RenderMode == ParticleRenderMode.StretchedBillboard ? 1f : 0f;
        if (Blend == ParticleBlend.Material && stretch == 0f && PropertyBlock is null)
            return;
        var block = PropertyBlock ??= new PropertyBlock();
        block.SetFloat(_stretchId, stretch);
        if (Blend == ParticleBlend.Material)
            return;
        block.SetFloat(_srcBlendId, (float)(Blend == ParticleBlend.Additive ? BlendFactor.One : BlendFactor.SrcAlpha));
        block.SetFloat(_dstBlendId, (float)(Blend == ParticleBlend.Additive ? BlendFactor.One : BlendFactor.OneMinusSrcAlpha));
    }

    /// <summary>The four vertices of one particle's quad.</summary>
    private readonly struct Quad<T>(T v0, T v1, T v2, T v3)
        where T : unmanaged
    {
        public readonly T V0 = v0, V1 = v1, V2 = v2, V3 = v3;

        public Quad(T all)
            : this(all, all, all, all)
        {
        }
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public Color Color;
    }
}
