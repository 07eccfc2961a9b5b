using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.world;

namespace Gorivo.pickups;

/// <summary>
/// A coin in the level, a trigger of the scene's field. The car pays <see cref="quantity"/> when its body touches
/// it (<see cref="PickupSystem"/>); this script only makes the touched coin ring, show its value, float up and fade away.
/// </summary>
public class coin : Component
{
    public int quantity = 1;
    public bool trigger;
    public float i = 1f;

    /// <summary>The floating-text template; none shows no text.</summary>
    public Prefab? floatingText;

    /// <summary>The world-space layer the floating texts are created under.</summary>
    public Transform? canvas;

    public GameObject? instantiatedObject;
    public Vector2 pozicija;
    public AudioSource? coinAudioSource;
    public AudioClip? coinAudioClip;

    private SpriteRenderer? _sprite;
    private Collider2D? _collider;
    private static readonly Vector2 Drift = new(-1f, 5f);

    protected override void Start()
    {
        pozicija = Transform.Position + new Vector2(0f, 0.8f);
        coinAudioSource = GetComponent<AudioSource>();
        if (coinAudioSource is not null) coinAudioSource.Volume = Settings.GetFloat(Keys.soundVolume);
        _sprite = GetComponent<SpriteRenderer>();
        _collider = GetComponent<Collider2D>();
    }

    /// <summary>The car's body or a tyre began to touch the coin (a car in play: one out of play leaves it lying).</summary>
    internal void Touched()
    {
        // the fade runs in a component of its own from the first touch on: the hundreds of coins nobody has
        // touched cost no call a frame
        if (!trigger) GameObject.AddComponent<CoinFade>().Coin = this;
        trigger = true;
        if (floatingText is not null && DrawWork.Seen) ShowFloatingText();
        if (coinAudioSource is not null)
        {
            coinAudioSource.Clip = coinAudioClip;
            coinAudioSource.Play();
        }
    }

    public void ShowFloatingText()
    {
        instantiatedObject = GameObject.Instantiate(floatingText!, pozicija, 0f, canvas);
        var label = instantiatedObject.GetComponentInChildren<WorldLabel>(includeInactive: true);
        if (label is not null) label.Value = LabelText(quantity);
        Destroy(instantiatedObject, 1f);
    }

    internal void FadeStep() => Fade(this, ref i, _sprite, _collider);

    /// <summary>
    /// One frame of the fade shared with the gem: the fade counts frames, not seconds, so it goes on while the
    /// game is paused; the drift is a velocity the physics steps move it by, and so stands still then.
    /// </summary>
    internal static void Fade(Component owner, ref float i, SpriteRenderer? sprite, Collider2D? collider)
    {
        if (i > 0)
        {
            if (sprite is not null) sprite.Color = new Color(255, 255, 255, AlphaByte(i));
            i -= 0.04f;
        }
        if (i <= 0) Destroy(owner.GameObject);
        if (collider is not null) owner.GameObject.Scene.Physics.Field.SetDrift(collider, Drift);
    }

    private static byte AlphaByte(float a) => (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);

    // coin values repeat across a level, so each text is made once
    private static readonly Dictionary<int, string> Labels = new();

    private static string LabelText(int value)
    {
        // levels of tests run side by side take coins on other threads
        lock (Labels)
        {
            if (!Labels.TryGetValue(value, out var s))
            {
                s = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Labels[value] = s;
            }
            return s;
        }
    }
}

/// <summary>Fades a touched coin frame by frame; added to the coin at its first touch.</summary>
internal sealed class CoinFade : Component
{
    internal coin? Coin;

    protected override void Update() => Coin?.FadeStep();
}
