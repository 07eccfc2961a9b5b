/*
 * Checks the road from playing sources through the mixer to an audio device, using simulated
 * devices whose behaviour can be measured. Most tests create a Runtime over such a backend, load a
 * scene with one or more sources, then advance the device's clock and the game in turn and judge
 * by what the device recorded or logged. The last test calls the mixer's soft clip directly.
 * Runtime is reached through static members, so a runtime created by one test has to be closed
 * before the next creates its own.
 */
using Gorivo.Engine.Audio;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.Storage;
using static Gorivo.Engine.Tests.Audio.TestClips;

namespace Gorivo.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// A sound card on the test's clock: it plays its queue in real time as the test advances the clock, asks for
    /// a buffer whenever fewer than two are queued, and counts the samples it had to play as silence for want of data.
    /// </summary>
    private sealed class ClockedDevice : IAudioBackend
    {
        /// <summary>
        /// Stereo frames still waiting to be played. It is fractional because a jittered time step
        /// seldom comes to a whole number of samples.
        /// </summary>
        private double _queued;
        private int _heardCount;
        private bool _started;

        /// <summary>
        /// The second argument caps how many samples are recorded: later ones still count as queued
        /// and submitted but are not kept, and 0 records nothing.
        /// </summary>
        public ClockedDevice(int bufferFrames, int keep) => (BufferFrames, Heard) = (bufferFrames, new float[keep]);

        public bool HasDevice => true;
        public int BufferFrames { get; }
        /// <summary>
        /// Exactly one buffer left still counts as a need, so feeding whole buffers takes the queue
        /// to two at most. The bounds on submitted samples and on delay rest on that.
        /// </summary>
        public bool NeedsBuffer => _queued <= BufferFrames;
        public double Starved { get; private set; }
        public long Submitted { get; private set; }
        public bool ChannelsDiffer { get; private set; }
        public float[] Heard { get; }
        public int HeardCount => _heardCount;

        public void Submit(ReadOnlySpan<float> stereo)
        {
            for (int i = 0; i < stereo.Length; i += 2)
            {
                // The left channel alone is recorded; a right channel that strays from it is
                // caught by this flag instead.
                if (stereo[i] != stereo[i + 1]) ChannelsDiffer = true;
                if (_heardCount < Heard.Length) Heard[_heardCount++] = stereo[i];
            }
            _queued += stereo.Length / 2;
            Submitted += stereo.Length / 2;
            _started = true;
        }

        /// <summary>
        /// Samples really played, without the silence of a dry queue. That makes it a position in
        /// the submitted stream, comparable with an index into Heard.
        /// </summary>
        public double Consumed { get; private set; }

        /// <summary>
        /// With 500 frames queued, a sixtieth of a second asks for 735: Consumed grows by 500,
        /// Starved by 235 and the queue is left empty. Before the first Submit nothing counts as
        /// starved, since the stream has not begun.
        /// </summary>
        public void Play(float seconds)
        {
            double frames = seconds * 44100.0;
            Consumed += Math.Min(frames, _queued);
            if (_started && frames > _queued) Starved += frames - _queued;
            _queued = Math.Max(0, _queued - frames);
        }

        public void Close() { }
    }

    private static Runtime CreateRuntime(IAudioBackend audio) => Runtime.Create(new Backends
    {
        Render = new NullRenderBackend(),
        Audio = audio,
        Input = new ScriptedInput(),
        Store = new MemorySettingsStore(),
    });

    /// <summary>Runs frames of mostly 60 fps with jitter and a 30 ms hitch now and then; the device's clock runs <paramref name="speed"/> times the game's.</summary>
    private static double Drive(Runtime runtime, ClockedDevice device, int frames, double speed, Action<int>? beforeFrame = null)
    {
        // The fixed seed gives the same jitter, up to 2 ms either way, on every run, so two runs
        // can be compared sample for sample.
        var rng = new Random(5);
        double elapsed = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            float dt = frame % 23 == 11 ? 0.030f : (float)(1 / 60.0 + (rng.NextDouble() - 0.5) * 0.004);
            // The callback comes first, so a position it reads from the device is the one before
            // this frame's playback; the device then drains its queue before the game gets a
            // chance to refill it.
            beforeFrame?.Invoke(frame);
            device.Play((float)(dt * speed));
            runtime.Frame(dt);
            elapsed += dt;
        }
        return elapsed;
    }

    private static AudioSource BuildSpeaker(Runtime runtime, AudioClip clip, bool loop)
    {
        // Set by the scene's builder, so returning it relies on LoadScene having run that builder
        // by the time it returns.
        AudioSource? source = null;
        runtime.RegisterScene(1, "t", () =>
        {
            source = new GameObject("speaker").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = loop;
        });
        runtime.LoadScene(1);
        return source!;
    }

    [Theory]
    [InlineData(1.0, 0)]
    [InlineData(1.01, 0)]   // a device running fast is fed ahead of the game's clock
    [InlineData(0.99, 10)]   // one running slow costs a skip now and then instead of a growing delay
    public void The_device_hears_one_unbroken_stream_through_uneven_frames_without_running_dry(double speed, int skipsAllowed)
    {
        // 37 cycles in 4410 samples: the period is no whole number of samples, so a dropped or repeated stretch shows as a jump
        var device = new ClockedDevice(RaylibAudioBackend.DefaultBufferFrames, 44100 * 25);
        var runtime = CreateRuntime(device);
        try
        {
            BuildSpeaker(runtime, SineLoop(4410, 37, 0.5f), loop: true).Play();
            double elapsed = Drive(runtime, device, 1200, speed);

            Assert.Equal(0, device.Starved);
            Assert.False(device.ChannelsDiffer);
            // Submitted samples are those played plus those still queued, so the upper bound
            // allows two waiting buffers, with one sample of slack at either end. At speed 0.99
            // the game's clock gains about 0.2 s on the device over this run, and this bound keeps
            // that from piling up in the queue.
            Assert.InRange(device.Submitted, elapsed * speed * 44100 - 1, elapsed * speed * 44100 + 2 * device.BufferFrames + 1);

            // The steepest step between neighbouring samples of an unbroken sine is amplitude
            // times 2 pi times cycles per sample, here about 0.0264 with a thousandth added for
            // rounding. A larger step means the stream was cut.
            float biggestStep = 2 * MathF.PI * 37 / 4410 * 0.5f * 1.001f;
            var heard = device.Heard.AsSpan(0, device.HeardCount);
            int skips = 0;
            for (int i = 1; i < heard.Length; i++)
                if (MathF.Abs(heard[i] - heard[i - 1]) > biggestStep) skips++;
            Assert.InRange(skips, 0, skipsAllowed);
        }
        finally
        {
            Runtime.Close();
        }
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(1.01)]
    [InlineData(0.99)]
    public void A_sound_reaches_the_device_within_the_two_queued_buffers_and_one_frame(double speed)
    {
        var device = new ClockedDevice(RaylibAudioBackend.DefaultBufferFrames, 44100 * 25);
        var runtime = CreateRuntime(device);
        try
        {
            // The sound lasts 0.05 s and starts again every 45 frames, about 0.75 s, so silence
            // parts the plays and each has a rising edge of its own.
            var source = BuildSpeaker(runtime, Constant(0.5f, 0.05f), loop: false);
            var played = new List<double>();
            Drive(runtime, device, 1200, speed, frame =>
            {
                if (frame % 45 == 20)
                {
                    source.Play();
                    played.Add(device.Consumed);
                }
            });

            var heard = device.Heard.AsSpan(0, device.HeardCount);
            // The search carries on from one play to the next, in order, and steps past each edge
            // it finds, so one edge cannot answer for two plays. An edge is a sample above 0.25,
            // half the sound's level, after one below it.
            int search = 0;
            foreach (var at in played)
            {
                while (search < heard.Length && !(heard[search] > 0.25f && (search == 0 || heard[search - 1] < 0.25f))) search++;
                Assert.True(search < heard.Length, "a sound never reached the device");
                double delay = search - at;
                // A negative delay would mean an edge from before the call to Play. The 735
                // samples are one frame at 60 a second.
                Assert.InRange(delay, 0, 2 * device.BufferFrames + 735);
                search++;
            }
        }
        finally
        {
            Runtime.Close();
        }
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(1.37f, true)]  // pitched: read between samples
    [InlineData(0.8f, false)]  // a one-shot runs out and stops
    public void Music_held_in_16_bits_sounds_sample_for_sample_as_the_32_bit_copy_of_it_a_start_read_back(float pitch, bool loop)
    {
        var pcm = new short[9000];
        // The two sines peak at 23000 together, so the cast to short does not overflow.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(MathF.Sin(i * 0.031f) * 20000 + MathF.Sin(i * 0.7f) * 3000);
        // Each copy gets a fresh runtime and device and the same seeded frames, so any difference
        // in the result comes from the clip. The clip lasts about 0.41 s and the run about 0.78 s:
        // the looping cases wrap, and at pitch 0.8 the sound ends after about 0.51 s, within the
        // run.
        float[] Heard(AudioClip clip)
        {
            var device = new ClockedDevice(RaylibAudioBackend.DefaultBufferFrames, 44100);
            var runtime = CreateRuntime(device);
            try
            {
                var source = BuildSpeaker(runtime, clip, loop);
                source.Pitch = pitch;
                source.Play();
                Drive(runtime, device, 45, 1.0);
                return device.Heard.AsSpan(0, device.HeardCount).ToArray();
            }
            finally
            {
                Runtime.Close();
            }
        }
        var compact = AudioClip.FromPcm16("music", pcm, 22050);
        var floats = new AudioClip("music", pcm.Select(p => p / AudioClip.Pcm16Scale).ToArray(), 22050);
        Assert.True(compact.IsPcm16);
        Assert.Equal(floats.Samples.ToArray(), compact.Samples.ToArray());
        var heard = Heard(floats);
        // Two silent recordings would also be equal, so this makes sure there was something to
        // compare.
        Assert.Contains(heard, x => MathF.Abs(x) > 0.1f);
        Assert.Equal(heard, Heard(compact));
    }

    [Fact]
    public void Mixing_a_busy_frame_allocates_nothing()
    {
        var engine = SineLoop(4410, 90, 0.3f);
        var pickup = Synth.Tone(Wave.Square, 880, 0.15f).Envelope(Adsr.Blip);
        // Nothing is recorded, as this test looks only at memory.
        var device = new ClockedDevice(RaylibAudioBackend.DefaultBufferFrames, 0);
        var runtime = CreateRuntime(device);
        try
        {
            var sources = new List<AudioSource>();
            runtime.RegisterScene(1, "t", () =>
            {
                for (int i = 0; i < 6; i++)
                {
                    var s = new GameObject($"s{i}").AddComponent<AudioSource>();
                    s.Clip = engine;
                    s.Loop = true;
                    sources.Add(s);
                }
            });
            runtime.LoadScene(1);
            foreach (var s in sources) s.Play();
            var mono = new float[1024];

            // Drives the mixer directly instead of through Runtime.Frame, so the rest of a game
            // frame stays out of the count. The different remainders make pitch changes,
            // one-shots, restarts, mutes and pauses fall together in varying ways.
            void Busy(int frame)
            {
                var s = sources[frame % sources.Count];
                s.Pitch = 0.5f + frame % 40 * 0.05f;
                s.Volume = frame % 3 * 0.4f;
                if (frame % 4 == 0) s.PlayOneShot(pickup);
                if (frame % 17 == 0) s.Play();             // restarts leave fading tails
                if (frame % 29 == 0) s.Mute = !s.Mute;
                AudioListener.Pause = frame % 50 > 45;
                device.Play(1 / 60f);
                runtime.Audio.Advance(1 / 60f);
                runtime.Audio.Render(mono);
            }

            for (int f = 0; f < 100; f++) Busy(f); // the first frames size the lists
            // The counter covers this thread alone. The warm-up has already been through every
            // branch of Busy, including the paused frames 46 to 49.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 100; f < 400; f++) Busy(f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
        }
        finally
        {
            Runtime.Close();
        }
    }

    private sealed class FailingDevice : IAudioBackend
    {
        public bool HasDevice => false;
        public int BufferFrames => throw new InvalidOperationException("no buffer size");
        public bool NeedsBuffer => false;
        public void Submit(ReadOnlySpan<float> stereo) { }
        public void Close() => throw new InvalidOperationException("device gone");
    }

    [Fact]
    public void A_backend_that_throws_is_logged_once_at_each_place_and_the_game_goes_on()
    {
        // Capturing starts before the runtime is created, so that messages logged during creation
        // are caught too.
        using var log = new Storage.LogCapture();
        CreateRuntime(new FailingDevice());
        // Several frames run so that a message repeated per frame would show up as extra lines.
        for (int i = 0; i < 3; i++) Runtime.Current.Frame(1 / 60f);
        Runtime.Close();

        Assert.Equal(
            [
                $"audio: FailingDevice could not give its buffer size (InvalidOperationException: no buffer size); using {RaylibAudioBackend.DefaultBufferFrames} frames",
                "audio: FailingDevice failed to close (InvalidOperationException: device gone)",
            ],
            log.Lines.Where(l => l.StartsWith("audio:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_usable_device_the_raylib_backend_stays_silent_and_never_throws()
    {
        var backend = new RaylibAudioBackend();
        var runtime = CreateRuntime(backend);
        try
        {
            AudioSource? source = null;
            runtime.RegisterScene(1, "t", () =>
            {
                source = new GameObject("s").AddComponent<AudioSource>();
                source.Clip = Constant(0.1f, 0.25f);
                source.Mute = true; // in case this machine does have a sound card
            });
            runtime.LoadScene(1);
            source!.Play();
            // Twenty frames are a third of a second, longer than the 0.25 s clip, so the voice has
            // to run out by the game's clock even with no device to play it.
            for (int i = 0; i < 20; i++) runtime.Frame(1 / 60f);
            Assert.False(source.IsPlaying);
            if (!backend.HasDevice)
            {
                Assert.False(backend.NeedsBuffer);
                // Two floats per frame, as the backend takes interleaved stereo.
                backend.Submit(new float[backend.BufferFrames * 2]);
            }
        }
        finally
        {
            Runtime.Close();
        }
        backend.Close(); // closing twice is harmless
    }

    [Fact]
    public void The_soft_clip_passes_quiet_sound_unchanged_and_bends_loud_sound_smoothly_below_full_scale()
    {
        Assert.Equal(0.5f, Mixer.SoftClip(0.5f));
        Assert.Equal(-0.75f, Mixer.SoftClip(-0.75f));
        // The starting values are those of a curve leaving zero at slope 1, which is what passing
        // quiet sound unchanged means.
        float previous = 0f, previousSlope = 1f;
        for (float x = 0.001f; x < 20f; x += 0.001f)
        {
            float y = Mixer.SoftClip(x);
            float slope = (y - previous) / 0.001f;
            Assert.InRange(y, previous, 1f);            // rising, never beyond full scale
            // The slope is a small difference divided by 0.001, which magnifies float rounding;
            // the tolerance absorbs that.
            Assert.True(slope <= previousSlope + 1e-2f); // and never steeper than before: no corner at the knee
            Assert.Equal(-y, Mixer.SoftClip(-x));
            previous = y;
            previousSlope = slope;
        }
        // NaN needs its own check because it fails every comparison, so limits alone would not
        // catch it; it has to come out as silence.
        Assert.Equal(0f, Mixer.SoftClip(float.NaN));
    }
}
