using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>Lifts a floating text and fades it out over its short life, so the value seems to rise off the coin.</summary>
public class FloatingText : Component
{
    public float riseSpeed = 1.1f;
    public float life = 1f;

    private float _age;
    private SpriteRenderer? _renderer;

    protected override void Start() => _renderer = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        Transform.Position += new Vector2(0f, riseSpeed * dt);
        if (_renderer is null) return;
        float fadeFrom = life * 0.5f;
        float a = _age <= fadeFrom ? 1f : Math.Clamp(1f - (_age - fadeFrom) / (life - fadeFrom), 0f, 1f);
        _renderer.Color = Color.White.WithAlpha(a);
    }
}
