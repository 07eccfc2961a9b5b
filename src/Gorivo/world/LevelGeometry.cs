using System.Numerics;

namespace Gorivo.world;

/// <summary>
/// The shape of a level worked out from its sections: the ground line the car drives on (with walls at both
/// ends), and where the bridges, pools and open gaps lie. Everything placed in the level is put on
/// <see cref="RideHeight"/>: the ground, a bridge's deck, or the line across an open gap.
/// </summary>
internal sealed class LevelGeometry
{
    /// <summary>Flat ground before the first section, so a car rolled back still has road.</summary>
    public const float RunUp = 20f;

    /// <summary>Ground after the last section, behind the chest, up to the end wall.</summary>
    public const float RunOut = 8f;

    public const float WallHeight = 14f;

    public readonly record struct Span(float From, float To, float Y, float Depth);

    public readonly record struct Pool(float From, float To, float SurfaceY, float BottomY);

    private readonly List<Vector2> _surface = new();
    private readonly List<Span> _bridges = new();
    private readonly List<Span> _gaps = new();
    private readonly List<Pool> _pools = new();

    public LevelGeometry(IReadOnlyList<TerrainSection> sections)
    {
        float x = 0f, y = 0f;
        Add(-RunUp, y);
        Add(x, y);
        foreach (var s in sections) BuildSection(s, ref x, ref y);
        Add(x + RunOut, y);
        EndX = x;
        MinY = float.MaxValue;
        MaxY = float.MinValue;
        foreach (var p in _surface)
        {
            MinY = MathF.Min(MinY, p.Y);
            MaxY = MathF.Max(MaxY, p.Y);
        }
        StartWall = new Vector2(-RunUp, WallHeight);
        EndWall = new Vector2(x + RunOut, y + WallHeight);
    }

    /// <summary>The ground line from the start wall's foot to the end wall's foot, left to right.</summary>
    public IReadOnlyList<Vector2> Surface => _surface;
    public IReadOnlyList<Span> Bridges => _bridges;
    public IReadOnlyList<Span> Gaps => _gaps;
    public IReadOnlyList<Pool> Pools => _pools;
    public float EndX { get; }
    public float MinY { get; }
    public float MaxY { get; }
    public Vector2 StartWall { get; }
    public Vector2 EndWall { get; }

    /// <summary>The collision chain: the ground line with a wall on each end to keep the car on the map.</summary>
    public Vector2[] CollisionChain()
    {
        var chain = new Vector2[_surface.Count + 2];
        chain[0] = StartWall;
        for (int i = 0; i < _surface.Count; i++) chain[i + 1] = _surface[i];
        chain[^1] = EndWall;
        return chain;
    }

    private void Add(float x, float y)
    {
        if (_surface.Count > 0 && x <= _surface[^1].X + 1e-4f)
        {
            // a section boundary gives the same point twice
            if (MathF.Abs(x - _surface[^1].X) < 1e-4f && MathF.Abs(y - _surface[^1].Y) < 1e-4f) return;
            x = _surface[^1].X + 1e-3f;
        }
        _surface.Add(new Vector2(x, y));
    }

    private static float Step(float length, float detail) => length / MathF.Max(1, MathF.Ceiling(length / detail));

    private void BuildSection(TerrainSection s, ref float x, ref float y)
    {
        float x0 = x, y0 = y, L = s.Length;
        switch (s.Kind)
        {
            case SectionKind.Flat:
                Add(x0 + L, y0);
                break;

            case SectionKind.Hills:
            {
                int n = Math.Max(1, (int)MathF.Round(L / s.Wavelength));
                float wl = L / n;
                float h = Step(L, MathF.Min(0.4f, wl / 16f));
                for (float u = h; u < L + h * 0.5f; u += h)
                {
                    float t = MathF.Min(u, L);
                    float a = s.Amplitude + (s.AmplitudeEnd - s.Amplitude) * (t / L);
                    Add(x0 + t, y0 + a * 0.5f * (1f - MathF.Cos(2f * MathF.PI * t / wl)));
                }
                break;
            }

            case SectionKind.Slope:
            {
                float h = Step(L, 0.4f);
                for (float u = h; u < L + h * 0.5f; u += h)
                {
                    float t = MathF.Min(u, L) / L;
                    Add(x0 + t * L, y0 + s.Rise * 0.5f * (1f - MathF.Cos(MathF.PI * t)));
                }
                y = y0 + s.Rise;
                break;
            }

            case SectionKind.Kicker:
            {
                // a ramp that steepens to its lip, then a short steep back down to where it began
                const float back = 0.4f;
                float ramp = MathF.Max(0.5f, L - back);
                float h = Step(ramp, 0.2f);
                for (float u = h; u < ramp + h * 0.5f; u += h)
                {
                    float t = MathF.Min(u, ramp) / ramp;
                    Add(x0 + t * ramp, y0 + s.Rise * t * t);
                }
                Add(x0 + L, y0);
                break;
            }

            case SectionKind.Gap:
            case SectionKind.Bridge:
            {
                // near-vertical walls: a small run keeps the chain free of exactly vertical segments
                const float wall = 0.15f;
                float farY = s.Kind == SectionKind.Gap ? y0 + s.Rise : y0;
                float bottom = MathF.Min(y0, farY) - s.Depth;
                Add(x0 + wall, bottom);
                Add(x0 + L - wall, bottom);
                Add(x0 + L, farY);
                if (s.Kind == SectionKind.Bridge) _bridges.Add(new Span(x0, x0 + L, y0, s.Depth));
                else _gaps.Add(new Span(x0, x0 + L, y0, s.Depth));
                y = farY;
                break;
            }

            case SectionKind.Pool:
            {
                float h = Step(L, 0.3f);
                for (float u = h; u < L + h * 0.5f; u += h)
                {
                    float t = MathF.Min(u, L) / L;
                    Add(x0 + t * L, y0 - s.Depth * 0.5f * (1f - MathF.Cos(2f * MathF.PI * t)));
                }
                _pools.Add(new Pool(x0, x0 + L, y0 - 0.12f, y0 - s.Depth));
                break;
            }

            case SectionKind.Bumps:
            {
                int n = Math.Max(1, (int)MathF.Round(L / s.Wavelength));
                float wl = L / n;
                float h = Step(L, wl / 8f);
                for (float u = h; u < L + h * 0.5f; u += h)
                {
                    float t = MathF.Min(u, L);
                    Add(x0 + t, y0 + s.Amplitude * MathF.Abs(MathF.Sin(MathF.PI * t / wl)));
                }
                break;
            }
        }
        x = x0 + L;
    }

    /// <summary>Height of the ground line at x (the floor of a gap inside one).</summary>
    public float GroundHeight(float x)
    {
        var s = _surface;
        if (x <= s[0].X) return s[0].Y;
        if (x >= s[^1].X) return s[^1].Y;
        int lo = 0, hi = s.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (s[mid].X <= x) lo = mid;
            else hi = mid;
        }
        var a = s[lo];
        var b = s[hi];
        float t = b.X > a.X ? (x - a.X) / (b.X - a.X) : 0f;
        return a.Y + (b.Y - a.Y) * t;
    }

    /// <summary>Slope of the ground at x, rise over run.</summary>
    public float Slope(float x) => (GroundHeight(x + 0.2f) - GroundHeight(x - 0.2f)) / 0.4f;

    /// <summary>What a car rolls on at x: the ground, a bridge's deck, or the straight line across an open gap.</summary>
    public float RideHeight(float x)
    {
        foreach (var b in _bridges)
            if (x >= b.From && x <= b.To) return b.Y;
        foreach (var g in _gaps)
        {
            if (x < g.From || x > g.To) continue;
            float far = GroundHeight(g.To);
            return g.Y + (far - g.Y) * (x - g.From) / (g.To - g.From);
        }
        return GroundHeight(x);
    }
}
