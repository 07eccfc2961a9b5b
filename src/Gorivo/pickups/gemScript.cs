using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.pickups;

/// <summary>A gem: rings, floats up and fades like a coin, without a floating text. The car counts it (<see cref="PickupSystem"/>).</summary>
public class gemScript : Component
{
    public AudioSource? audioSource;
    public bool trigger;
    public float i = 1f;

    private SpriteRenderer? _sprite;
    private Collider2D? _collider;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource is not null) audioSource.Volume = Settings.GetFloat(Keys.soundVolume);
        _sprite = GetComponent<SpriteRenderer>();
        _collider = GetComponent<Collider2D>();
    }

    /// <summary>The car's body or a tyre began to touch the gem (a car in play: one out of play leaves it lying).</summary>
    internal void Touched()
    {
        trigger = true;
        audioSource?.Play();
    }

    protected override void Update()
    {
        if (!trigger) return;
        coin.Fade(this, ref i, _sprite, _collider);
    }
}
