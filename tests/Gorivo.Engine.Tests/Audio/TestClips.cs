using Gorivo.Engine.Audio;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.Tests.Support;

namespace Gorivo.Engine.Tests.Audio;

/// <summary>Clips whose every sample is known, and a scene with one source to play them.</summary>
internal static class TestClips
{
    public static AudioClip Constant(float value, float seconds, int rate = 44100)
    {
        var data = new float[(int)Math.Round(seconds * rate)];
        Array.Fill(data, value);
        return new AudioClip($"dc {value}", data, rate);
    }

    /// <summary>Sample i holds i × step, so an interpolated read shows exactly where the voice stood.</summary>
    public static AudioClip Ramp(int samples, float step, int rate = 44100)
    {
        var data = new float[samples];
        for (int i = 0; i < samples; i++) data[i] = i * step;
        return new AudioClip("ramp", data, rate);
    }

    /// <summary>A whole number of sine cycles, so the clip loops without a seam.</summary>
    public static AudioClip SineLoop(int samples, int cycles, float amplitude)
    {
        var data = new float[samples];
        for (int i = 0; i < samples; i++) data[i] = amplitude * MathF.Sin(2 * MathF.PI * cycles * i / samples);
        return new AudioClip("sine loop", data);
    }

    public static float MaxAbs(ReadOnlySpan<float> s)
    {
        float m = 0;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        return m;
    }
}

/// <summary>A runtime on null backends with a scene holding a parent object and a child speaker with a source.</summary>
internal sealed class SpeakerScene : IDisposable
{
    private readonly TestRuntime _runtime;

    public SpeakerScene(AudioClip clip, bool loop = false, Action<AudioSource>? setup = null)
    {
        AudioSource? source = null;
        GameObject? parent = null;
        _runtime = new TestRuntime(() =>
        {
            parent = new GameObject("rig");
            source = new GameObject("speaker", parent.Transform).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = loop;
            setup?.Invoke(source);
        });
        Source = source!;
        Parent = parent!;
    }

    public AudioSource Source { get; }
    public GameObject Parent { get; }
    public Runtime Runtime => _runtime.Runtime;

    public void Frames(int n) => _runtime.Frames(n);

    /// <summary>Mixes the next samples as the device would hear them.</summary>
    public float[] Render(int samples)
    {
        var buffer = new float[samples];
        Runtime.Audio.Render(buffer);
        return buffer;
    }

    public void Dispose() => _runtime.Dispose();
}
