namespace Gorivo.Engine.Audio;

/// <summary>One clip being played: where it stands and the gain it has reached. Lives inside its source, never on the heap.</summary>
internal struct Voice
{
    public AudioClip? Clip;

    /// <summary>Read position in samples of the clip; fractional because the pitch resamples.</summary>
    public double Position;

    /// <summary>Gain applied at the last sample; it walks toward the wanted gain so volume changes make no clicks.</summary>
    public float Gain;

    /// <summary>
    /// False until the mixer has played the voice once. Until then nothing of it was heard, so it starts at the gain
    /// wanted when it first sounds: a source started and then set to its volume in the same frame (a script reading
    /// the player's volume in its start) plays at that volume from its first sample, with no blip at the old one.
    /// </summary>
    public bool Sounded;

    /// <summary>Extra volume factor of a one-shot.</summary>
    public float Scale;

    /// <summary>Start order, so a full source replaces its oldest one-shot.</summary>
    public long Serial;

    public readonly bool Active => Clip is not null;

    public readonly float Seconds => Clip is null ? 0f : (float)(Position / Clip.SampleRate);
}
