using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>
/// Keeps the level's music going beside the car selector, which sets its volume from the store: starts the
/// piece once it has been made (the scene does not wait for it), sinks it under the run-end panels so their
/// sounds come through, and holds it while an advert covers the game, picking up where it stopped once the
/// advert closes. The pause menu silences it with every other sound.
/// </summary>
public class LevelMusic : Component
{
    /// <summary>Seconds for a full fade down or back up.</summary>
    public const float FadeSeconds = 0.6f;

    /// <summary>Share of the music volume kept under the level-completed panel's count and under the rollover and out-of-fuel panels.</summary>
    public const float UnderLevelCompleted = 0.45f;
    public const float UnderRunEndPanel = 0.6f;

    /// <summary>The music volume as the car selector read it from the store; the level's builder hands it in.</summary>
    public Func<float>? volume;
    public AudioSource? audioSource;
    public GameObject? levelCompleted, rolloverPanel, noFuelPanel;

    /// <summary>The piece while it is still being made.</summary>
    public Task<AudioClip>? piece;

    /// <summary>The share of the music volume heard now, moving toward what the screen asks for.</summary>
    public float level = 1f;

    /// <summary>Held by an advert, to be resumed when it closes.</summary>
    public bool heldForAdvert;

    protected override void Update()
    {
        var source = audioSource;
        if (source is null) return;
        if (piece is { IsCompleted: true } done)
        {
            piece = null;
            if (done.IsCompletedSuccessfully)
            {
                source.Clip = done.Result;
                source.Loop = true;
                source.Play();
            }
        }

        bool advert = platform.PlatformServices.AdvertOnScreen;
        float target = advert ? 0f
            : Up(levelCompleted) ? UnderLevelCompleted
            : Up(rolloverPanel) || Up(noFuelPanel) ? UnderRunEndPanel
            : 1f;
        float step = Time.UnscaledDeltaTime / FadeSeconds;
        level = level < target ? MathF.Min(target, level + step) : MathF.Max(target, level - step);
        float stored = volume?.Invoke() ?? 0f;
        // a stored volume above 1 is heard as 1, so the share is taken of what is heard, or it would sink nothing
        source.Volume = level >= 1f ? stored : Math.Clamp(stored, 0f, 1f) * level;

        if (advert && level <= 0f && !heldForAdvert && source.IsPlaying)
        {
            source.Pause();
            heldForAdvert = true;
        }
        else if (!advert && heldForAdvert)
        {
            source.UnPause();
            heldForAdvert = false;
        }
    }

    private static bool Up(GameObject? panel) => panel is not null && panel.ActiveSelf;
}
