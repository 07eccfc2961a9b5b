using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>
/// A stretch of water: its surface rolls with two slow waves, whatever drives in is slowed as if wading, and an
/// entry throws a splash. The object carries the tag "water" that the wheels and the roof sensor look for.
/// </summary>
public class water : Component
{
    /// <summary>Share of speed lost per second in the water.</summary>
    public float drag = 0.9f;

    public float waveHeight = 0.05f;

    private Mesh2D? _mesh;
    private float[] _columnX = Array.Empty<float>();
    private float _surfaceY;
    private ParticleSystem2D? _splash;
    private AudioSource? _splashSound;
    private const int VertsPerColumn = 12;

    /// <summary>Sets the water's shape: columns from the surface down to the ground below each of them.</summary>
    public void Shape(float surfaceY, ReadOnlySpan<float> columnX, ReadOnlySpan<float> floorY, Color body)
    {
        _surfaceY = surfaceY;
        _columnX = columnX.ToArray();
        int segments = columnX.Length - 1;
        var verts = new Vector2[segments * VertsPerColumn];
        var cols = new Color[verts.Length];
        var deep = Color.Lerp(body, Color.Hex(0x0A2A5A), 0.45f).WithAlpha(0.82f);
        var top = body.WithAlpha(0.62f);
        var foam = Color.Lerp(body, Color.White, 0.7f).WithAlpha(0.95f);
        for (int i = 0; i < segments; i++)
        {
            int v = i * VertsPerColumn;
            float xa = columnX[i], xb = columnX[i + 1];
            float fa = MathF.Min(floorY[i], surfaceY), fb = MathF.Min(floorY[i + 1], surfaceY);
            // body: surface to floor; the surface vertices (0, 1, 4 and the strip's) move with the waves
            verts[v + 0] = new(xa, surfaceY); cols[v + 0] = top;
            verts[v + 1] = new(xb, surfaceY); cols[v + 1] = top;
            verts[v + 2] = new(xb, fb); cols[v + 2] = deep;
            verts[v + 3] = new(xa, fa); cols[v + 3] = deep;
            verts[v + 4] = new(xa, surfaceY); cols[v + 4] = top;
            verts[v + 5] = new(xb, fb); cols[v + 5] = deep;
            // a bright band of foam along the surface
            for (int k = 6; k < 12; k++) cols[v + k] = foam;
        }
        _mesh = new Mesh2D(verts, cols);
        var renderer = GetComponent<MeshRenderer2D>() ?? GameObject.AddComponent<MeshRenderer2D>();
        renderer.Mesh = _mesh;
        // the surface rolls only in frames that draw it
        renderer.Reshape = () => Wave(Time.TimeSinceStart);
        renderer.ReshapeMargin = 2f * waveHeight * 1.6f + 0.1f;
        Wave(0f);
    }

    protected override void Start()
    {
        _splash = GetComponentInChildren<ParticleSystem2D>(includeInactive: true);
        _splashSound = GetComponent<AudioSource>();
        if (_splashSound is not null) _splashSound.Volume = Settings.GetFloat(Keys.soundVolume);
    }

    private float SurfaceAt(float x, float t)
        => _surfaceY + waveHeight * (MathF.Sin(x * 1.7f + t * 2.1f) + 0.6f * MathF.Sin(x * 3.9f - t * 3.3f));

    private void Wave(float t)
    {
        var verts = _mesh!.Vertices;
        int segments = _columnX.Length - 1;
        const float foamDepth = 0.07f;
        float ya = SurfaceAt(_columnX[0], t);
        for (int i = 0; i < segments; i++)
        {
            int v = i * VertsPerColumn;
            float xa = _columnX[i], xb = _columnX[i + 1];
            float yb = SurfaceAt(xb, t);
            verts[v + 0].Y = ya;
            verts[v + 1].Y = yb;
            verts[v + 4].Y = ya;
            verts[v + 6] = new(xa, ya + 0.01f);
            verts[v + 7] = new(xb, yb + 0.01f);
            verts[v + 8] = new(xb, yb - foamDepth);
            verts[v + 9] = new(xa, ya + 0.01f);
            verts[v + 10] = new(xb, yb - foamDepth);
            verts[v + 11] = new(xa, ya - foamDepth);
            ya = yb;
        }
        _mesh.RecalculateBounds();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.IsTrigger || other.AttachedRigidbody is not { } body || _splash is null) return;
        if (body.Velocity.LengthSquared() < 1f) return;
        _splash.Transform.Position = new Vector2(body.Position.X, _surfaceY);
        _splash.Burst(18);
        _splashSound?.PlayOneShot(_splashSound.Clip);
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        // solid colliders only: the car's sensors would slow the same body again
        if (other.IsTrigger || other.AttachedRigidbody is not { BodyType: RigidbodyType2D.Dynamic } body) return;
        body.AddForce(-body.Velocity * (drag * body.Mass));
    }
}
