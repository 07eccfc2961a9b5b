using Gorivo.Engine.Audio;
using Gorivo.Engine.Storage;

namespace Gorivo.ui;

/// <summary>The kit's own sound, synthesised once per process: the click of a button going down.</summary>
internal static class UiSounds
{
    private static readonly Lazy<AudioClip> ClickClip = new(() => BakeCache.Clip("click", MakeClick));

    public static AudioClip Click => ClickClip.Value;

    /// <summary>A short rounded pop: a falling sine with a tick of noise, so it reads as a press, not a beep.</summary>
    private static AudioClip MakeClick() => Synth.Mix(
            Synth.Sweep(Wave.Sine, 1300f, 520f, 0.07f, 0.7f).Decay(0.07f),
            Synth.Noise(0.012f, 0.25f, seed: 5).HighPass(2500f).Decay(0.012f))
        .Normalize(0.6f).Named("click");
}
