/*
 * Waits for the car's body or a wheel to touch the gem, then plays its sound and lets Update run
 * the coin's shared fade until that destroys the object.
 */
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.pickups;

/// <summary>A gem: rings, floats up and fades like a coin, without a floating text. The car counts it.</summary>
public class gemScript : Component
{
    public AudioSource? audioSource;
    public bool trigger;
    public float i = 1f;

    private SpriteRenderer? _sprite;
    private Rigidbody2D? _body;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource is not null) audioSource.Volume = Settings.GetFloat(Keys.soundVolume);
        _sprite = GetComponent<SpriteRenderer>();
        _body = GetComponent<Rigidbody2D>();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!coin.IsPickedBy(other.GameObject)) return;
        // Nothing here resets this, so the fade goes on after the car has left.
        trigger = true;
        audioSource?.Play();
    }

    protected override void Update()
    {
        if (!trigger) return;
        // Takes 0.04 off i each call, so from 1 the gem lasts about 25 frames.
        coin.Fade(this, ref i, _sprite, _body);
    }
}
