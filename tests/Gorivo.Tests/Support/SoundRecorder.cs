using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gorivo.Tests.Support;

/// <summary>
/// Records what a game process plays, for real, through the PulseAudio server the tests run beside (the CI script
/// starts one with a null sink; so can a developer, see the README). Each recording loads a null sink of its own
/// and the game is pointed at it with <c>PULSE_SINK</c>, so games that other tests run at the same time are not
/// heard in it. <c>parec</c> records the sink's monitor as mono 32-bit floats.
/// </summary>
internal sealed class SoundRecorder : IDisposable
{
    public const int SampleRate = 44100;

    // a recording longer than this is cut: nothing the tests play lasts that long, and the buffer stays bounded
    private const int MaxSeconds = 120;

    private readonly Process _parec;
    private readonly MemoryStream _bytes = new();
    private readonly Task _copy;
    private readonly string _module;
    private bool _stopped;
    private long _origin;

    private SoundRecorder(string sink, string module, Process parec)
    {
        SinkName = sink;
        _module = module;
        _parec = parec;
        _copy = CopyBoundedAsync(parec.StandardOutput.BaseStream, _bytes, MaxSeconds * SampleRate * sizeof(float));
    }

    /// <summary>The sink a game must play into to be heard here: set <c>PULSE_SINK</c> to it (see <see cref="Environment"/>).</summary>
    public string SinkName { get; }

    /// <summary>The environment a game process needs to play into this recording.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["PULSE_SINK"] = SinkName };

    /// <summary>True when <c>pactl</c> reaches a sound server (the one of <c>PULSE_RUNTIME_PATH</c>, or the user's).</summary>
    public static bool ServerAvailable => Reachable.Value;

    private static readonly Lazy<bool> Reachable = new(() => Tool("pactl", "info").Code == 0);

    /// <summary>Set by the CI script: a missing sound server there fails the sound tests instead of skipping them.</summary>
    public static bool Required => System.Environment.GetEnvironmentVariable("GORIVO_REQUIRE_SOUND") == "1";

    private static (int Code, string Out, string Err) LoadSink(string sink) =>
        Tool("pactl", "load-module", "module-null-sink", $"sink_name={sink}",
            $"sink_properties=device.description={sink}", $"rate={SampleRate}", "channels=2");

    /// <summary>Loads a fresh null sink and starts recording its monitor.</summary>
    public static SoundRecorder Start()
    {
        string sink = "gorivo_test_" + Guid.NewGuid().ToString("N")[..10];
        var (code, module, err) = LoadSink(sink);
        // the CI script starts the server again if it ends; a recording that comes in that moment waits for it
        for (int tries = 0; code != 0 && err.Contains("Connection refused", StringComparison.Ordinal) && tries < 20; tries++)
        {
            Thread.Sleep(250);
            (code, module, err) = LoadSink(sink);
        }
        if (code != 0) throw new InvalidOperationException($"pactl could not load a null sink (exit {code}): {err}");
        var psi = new ProcessStartInfo("parec")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "-d", sink + ".monitor", "--format=float32le", $"--rate={SampleRate}", "--channels=1", "--raw", "--latency-msec=20" })
            psi.ArgumentList.Add(a);
        Process parec;
        try
        {
            parec = Process.Start(psi)!;
        }
        catch
        {
            Tool("pactl", "unload-module", module.Trim());
            throw;
        }
        _ = parec.StandardError.ReadToEndAsync();
        var recorder = new SoundRecorder(sink, module.Trim(), parec);
        // parec takes a moment to connect, and its first buffer may hold what the server had queued before: the
        // recording starts once it has settled
        Thread.Sleep(300);
        lock (recorder._bytes) recorder._origin = recorder._bytes.Length;
        return recorder;
    }

    /// <summary>Stops recording, removes the sink and returns what was heard.</summary>
    public Recording Stop()
    {
        StopProcess();
        int origin = (int)_origin & ~3;
        var raw = _bytes.GetBuffer().AsSpan(origin, ((int)_bytes.Length - origin) & ~3);
        return new Recording(MemoryMarshal.Cast<byte, float>(raw).ToArray(), SampleRate);
    }

    public void Dispose() => StopProcess();

    private void StopProcess()
    {
        if (_stopped) return;
        _stopped = true;
        try
        {
            if (!_parec.HasExited) _parec.Kill();
            _parec.WaitForExit(5000);
            _copy.Wait(5000);
        }
        catch (InvalidOperationException) { }
        catch (AggregateException) { }
        finally
        {
            _parec.Dispose();
            Tool("pactl", "unload-module", _module);
        }
    }

    private static async Task CopyBoundedAsync(Stream from, MemoryStream to, int limit)
    {
        var buffer = new byte[16384];
        int n;
        while ((n = await from.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            lock (to)
            {
                int keep = (int)Math.Min(n, limit - to.Length);
                if (keep > 0) to.Write(buffer, 0, keep);
            }
        }
    }

    private static (int Code, string Out, string Err) Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                return (-1, "", $"{file} did not answer within 10 s");
            }
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, "", $"{file}: {e.Message}");
        }
    }
}

/// <summary>Mono samples heard on a sink, with the few measures the sound tests judge by.</summary>
internal sealed class Recording(float[] samples, int sampleRate)
{
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>Root mean square of the samples between two times (seconds from the start of the recording).</summary>
    public double Rms(double from = 0, double to = double.MaxValue)
    {
        var (a, b) = Range(from, to);
        if (b <= a) return 0;
        double sum = 0;
        for (int i = a; i < b; i++) sum += Samples[i] * (double)Samples[i];
        return Math.Sqrt(sum / (b - a));
    }

    /// <summary>
    /// The frequency with the most energy between <paramref name="lowHz"/> and <paramref name="highHz"/> in the time
    /// range: the power spectrum averaged over half-overlapping Hann windows of 8192 samples (5.4 Hz a bin).
    /// </summary>
    public double MainFrequency(double from, double to, double lowHz = 20, double highHz = 4000)
    {
        const int n = 8192;
        var (a, b) = Range(from, to);
        if (b - a < n) return 0;
        var power = new double[n / 2];
        var re = new double[n];
        var im = new double[n];
        int windows = 0;
        for (int start = a; start + n <= b; start += n / 2, windows++)
        {
            for (int i = 0; i < n; i++)
            {
                double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
                re[i] = Samples[start + i] * hann;
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 0; k < n / 2; k++) power[k] += re[k] * re[k] + im[k] * im[k];
        }
        int lo = Math.Max(1, (int)(lowHz * n / SampleRate)), hi = Math.Min(n / 2 - 1, (int)(highHz * n / SampleRate));
        int best = lo;
        for (int k = lo; k <= hi; k++) if (power[k] > power[best]) best = k;
        return best * SampleRate / (double)n;
    }

    /// <summary>
    /// Loudness of one frequency (Goertzel, 40 ms windows every 10 ms) over time: how a short tone on top of a steady
    /// bed shows. Each entry is (time in seconds, magnitude).
    /// </summary>
    public IReadOnlyList<(double Time, double Level)> ToneLevels(double hz)
    {
        int window = SampleRate / 25, hop = SampleRate / 100;
        double coeff = 2 * Math.Cos(2 * Math.PI * hz / SampleRate);
        var result = new List<(double, double)>();
        for (int start = 0; start + window <= Samples.Length; start += hop)
        {
            double s1 = 0, s2 = 0;
            for (int i = 0; i < window; i++)
            {
                double s = Samples[start + i] + coeff * s1 - s2;
                s2 = s1;
                s1 = s;
            }
            double power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
            result.Add((start / (double)SampleRate, Math.Sqrt(Math.Max(0, power)) / window));
        }
        return result;
    }

    private (int, int) Range(double from, double to)
    {
        int a = (int)Math.Clamp(from * SampleRate, 0, Samples.Length);
        int b = (int)Math.Clamp(Math.Min(to, Seconds) * SampleRate, 0, Samples.Length);
        return (a, b);
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int p = i + k, q = i + k + len / 2;
                    double tr = re[q] * cr - im[q] * ci, ti = re[q] * ci + im[q] * cr;
                    re[q] = re[p] - tr;
                    im[q] = im[p] - ti;
                    re[p] += tr;
                    im[p] += ti;
                    double ncr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = ncr;
                }
            }
        }
    }
}

/// <summary>A test that needs a sound server; skipped without one unless GORIVO_REQUIRE_SOUND=1 (the CI script).</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay && !DisplayFactAttribute.Required) Skip = "No display (DISPLAY is not set); run under xvfb-run to include this test.";
        else if (!SoundRecorder.Required && !SoundRecorder.ServerAvailable) Skip = "No PulseAudio server; start one (see the README) to include this test.";
    }
}

/// <summary>The table form of <see cref="SoundFactAttribute"/>.</summary>
public sealed class SoundTheoryAttribute : TheoryAttribute
{
    public SoundTheoryAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay && !DisplayFactAttribute.Required) Skip = "No display (DISPLAY is not set); run under xvfb-run to include this test.";
        else if (!SoundRecorder.Required && !SoundRecorder.ServerAvailable) Skip = "No PulseAudio server; start one (see the README) to include this test.";
    }
}
