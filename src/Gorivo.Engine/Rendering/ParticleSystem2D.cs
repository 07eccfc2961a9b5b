using System.Numerics;

namespace Gorivo.Engine.Rendering;

/// <summary>
/// A pooled particle emitter. Particles are born at the emitter, fly off inside a cone, fall with gravity,
/// slow with drag and change size and colour over their life. They live in world space by default: once
/// emitted they stay where they were thrown when the emitter moves on. Simulation runs on scaled game time,
/// so particles stand still while the game is paused. Nothing is allocated after the pool is made.
/// </summary>
public sealed class ParticleSystem2D : Renderer
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float SizeScale;
    }

    private Particle[] _pool;
    private int _count;
    private float _emitDebt;
    private Vector2 _lastEmitterPosition;
    private bool _hasLastPosition;
    private uint _rng;

    public ParticleSystem2D() : this(256) { }

    public ParticleSystem2D(int capacity)
    {
        _pool = new Particle[Math.Max(1, capacity)];
        _rng = (uint)(Sequence * 2654435761u) | 1u;
    }

    /// <summary>Most particles alive at once; further emission is dropped. Setting it clears the live ones.</summary>
    public int Capacity
    {
        get => _pool.Length;
        set
        {
            if (value == _pool.Length) return;
            _pool = new Particle[Math.Max(1, value)];
            _count = 0;
        }
    }

    /// <summary>Continuous emission on or off; live particles play out either way.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles per second while emission is on.</summary>
    public float RateOverTime { get; set; } = 20f;

    public float LifetimeMin { get; set; } = 0.5f;
    public float LifetimeMax { get; set; } = 1f;
    public float StartSpeedMin { get; set; } = 1f;
    public float StartSpeedMax { get; set; } = 2f;

    /// <summary>Direction of throw in degrees in the emitter's own frame (0 = its +x, 90 = its up).</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Full width of the cone of throw, degrees.</summary>
    public float ConeAngle { get; set; } = 30f;

    /// <summary>Particles are born anywhere within this radius of the emitter.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>World acceleration, units per second squared.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Fraction of speed lost per second (0 = none).</summary>
    public float Drag { get; set; }

    /// <summary>Diameter in world units at birth and at death.</summary>
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;

    /// <summary>Random spread of each particle's size, as a fraction (0.3 = ±30 %).</summary>
    public float SizeVariation { get; set; }

    /// <summary>Colour at birth and at death; a fully transparent end colour fades particles out.</summary>
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Drawn picture of a particle; none draws soft round dots.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>True (the default) keeps emitted particles where they are; false carries them with the emitter.</summary>
    public bool WorldSpace { get; set; } = true;

    public int ParticleCount => _count;

    /// <summary>Seeds the emitter's random numbers, for repeatable effects and tests.</summary>
    public int Seed
    {
        set => _rng = (uint)value * 2654435761u | 1u;
    }

    /// <summary>Throws <paramref name="count"/> particles at once, whether or not emission is on.</summary>
    public void Burst(int count)
    {
        // nobody would see them: a run that draws nothing throws none
        if (!DrawWork.Seen) return;
        Transform.GetRenderPose(Runtime.Exists ? Runtime.Current.InterpolationAlpha : 1f, out var pos, out var rot);
        for (int i = 0; i < count; i++) Emit(pos, rot);
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        _count = 0;
        _emitDebt = 0;
    }

    protected internal override void OnEnable() => _hasLastPosition = false;

    protected internal override void Update()
    {
        if (DrawWork.Seen) Simulate(Time.DeltaTime);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and emits what the rate asks for.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        Transform.GetRenderPose(Runtime.Exists ? Runtime.Current.InterpolationAlpha : 1f, out var pos, out var rot);
        if (!_hasLastPosition)
        {
            _lastEmitterPosition = pos;
            _hasLastPosition = true;
        }
        var carried = WorldSpace ? Vector2.Zero : pos - _lastEmitterPosition;

        float dragFactor = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var gravity = Gravity * dt;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // swap-remove keeps the live ones packed; the swapped-in particle is handled on this index again
                _pool[i] = _pool[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * dragFactor;
            p.Position += p.Velocity * dt + carried;
        }

        if (EmissionEnabled && RateOverTime > 0)
        {
            _emitDebt += RateOverTime * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            // spread a frame's births along the path the emitter took, so a fast emitter leaves a trail, not clumps
            for (int k = 0; k < n; k++)
            {
                float t = (k + 1f) / n;
                Emit(Vector2.Lerp(_lastEmitterPosition, pos, t), rot, dt * (1f - t));
            }
        }
        else
        {
            _emitDebt = 0;
        }
        _lastEmitterPosition = pos;
    }

    private void Emit(Vector2 at, float rotation, float ageAhead = 0f)
    {
        if (_count >= _pool.Length) return;
        DrawWork.Thrown(1);
        ref var p = ref _pool[_count++];
        var offset = Vector2.Zero;
        if (ShapeRadius > 0)
        {
            float a = Next() * MathF.Tau, r = ShapeRadius * MathF.Sqrt(Next());
            offset = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        float dir = (rotation + Direction + (Next() - 0.5f) * ConeAngle) * MathF.PI / 180f;
        float speed = Range(StartSpeedMin, StartSpeedMax);
        p.Velocity = new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * speed;
        p.Position = at + offset + p.Velocity * ageAhead;
        p.Lifetime = MathF.Max(1e-3f, Range(LifetimeMin, LifetimeMax));
        p.Age = ageAhead;
        p.SizeScale = 1f + (Next() * 2f - 1f) * SizeVariation;
    }

    private float Range(float a, float b) => a + (b - a) * Next();

    private float Next()
    {
        // xorshift: cheap, allocation-free and repeatable from a seed
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }

    /// <summary>The position of live particle <paramref name="index"/> (0 .. <see cref="ParticleCount"/> − 1).</summary>
    public Vector2 GetParticlePosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _pool[index].Position;
    }

    protected override bool IsVisibleIn(RenderContext ctx) => _count > 0;

    protected override void Draw(RenderContext ctx)
    {
        var tex = Texture is { IsReleased: false } t ? t : ctx.SoftDot;
        var source = new RectF(0, 0, tex.Width, tex.Height);
        var view = Bounds2D.FromView(ctx.View);
        var startColor = StartColor;
        var endColor = EndColor;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            float life = p.Age / p.Lifetime;
            float size = (StartSize + (EndSize - StartSize) * life) * p.SizeScale;
            if (size <= 0) continue;
            if (!view.Intersects(new Bounds2D(p.Position, new Vector2(size, size)))) continue;
            var color = Color.Lerp(startColor, endColor, life);
            if (color.A == 0) continue;
            ctx.Backend.DrawTexture(tex, source, p.Position, new Vector2(size, size), 0f, color);
        }
    }
}
