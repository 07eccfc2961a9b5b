using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.levelmap;

/// <summary>
/// A locked level's answer to a click: the button shakes and its padlock pops up over it, with a dull knock,
/// so a click that does nothing is still seen to be heard.
/// </summary>
public class LockedSign : Component
{
    public const float Duration = 0.5f;

    /// <summary>The level button that shakes.</summary>
    public UIRect? target;

    /// <summary>The padlock over the button, hidden while no sign plays.</summary>
    public Image? padlock;

    public AudioSource? audioSource;
    public AudioClip? knock;

    /// <summary>Seconds of the sign still to play; 0 while none plays.</summary>
    public float remaining;

    public void Show()
    {
        remaining = Duration;
        padlock?.GameObject.SetActive(true);
        if (audioSource is not null && knock is not null) audioSource.PlayOneShot(knock, Settings.GetFloat(Keys.soundVolume));
        Pose(0f);
    }

    protected override void Update()
    {
        if (remaining <= 0f) return;
        // real time: the sign answers a click whatever the time scale is
        remaining -= Time.UnscaledDeltaTime;
        if (remaining > 0f)
        {
            Pose(1f - remaining / Duration);
            return;
        }
        remaining = 0f;
        if (target is not null) target.Rotation = 0f;
        padlock?.GameObject.SetActive(false);
    }

    /// <summary>The sign at <paramref name="t"/> of its length: three dying swings; the padlock overshoots, settles, fades.</summary>
    private void Pose(float t)
    {
        if (target is not null) target.Rotation = 7f * MathF.Sin(t * 6f * MathF.PI) * (1f - t);
        if (padlock is null) return;
        float pop = t < 0.25f ? 0.5f + 0.7f * (t / 0.25f) : 1.2f - 0.2f * MathF.Min(1f, (t - 0.25f) / 0.2f);
        if (padlock.GetComponent<UIRect>() is { } rect) rect.Scale = new System.Numerics.Vector2(pop, pop);
        padlock.Color = padlock.Color.WithAlpha(t < 0.7f ? 1f : (1f - t) / 0.3f);
    }
}
