using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Gorivo.Engine.Diagnostics;
using Raylib_cs;

namespace Gorivo.Engine.Audio;

/// <summary>
/// The sound card through raylib: one float stereo stream that the mixer keeps fed. Without a usable device
/// (no sound card, a container without a sound server) it reports <see cref="HasDevice"/> false and acts as the
/// null backend.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Frames per stream sub-buffer. The game refills once per frame; with two of these queued (93 ms) a 30 ms
    /// frame at 60 fps still finds one left to play, at the cost of that much delay.
    /// </summary>
    public const int DefaultBufferFrames = 2048;

    private AudioStream _stream;
    private bool _open;

    public RaylibAudioBackend(int bufferFrames = DefaultBufferFrames)
    {
        BufferFrames = Math.Clamp(bufferFrames, 256, 16384);
        try
        {
            // Without a sound server the audio library falls back to ALSA, which prints a page of complaints about
            // cards it cannot find, and raylib adds its own warning. The one line below says all a player needs.
            QuietAlsa();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { Raylib.InitAudioDevice(); }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("audio: no sound device; playing silently");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(AudioClip.DefaultSampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Log.Info("audio: the device refused a stream; playing silently");
                Raylib.CloseAudioDevice();
                return;
            }
            Raylib.PlayAudioStream(_stream);
            _open = true;
        }
        catch (Exception e)
        {
            // a missing native library or sound stack must not keep the game from starting
            Log.Info($"audio: device unavailable ({e.GetType().Name}: {e.Message}); playing silently");
            _open = false;
        }
    }

    public bool HasDevice => _open;

    public int BufferFrames { get; }

    public bool NeedsBuffer
    {
        get
        {
            if (!_open) return false;
            try { return Raylib.IsAudioStreamProcessed(_stream); }
            catch (Exception e) { return Fail(e); }
        }
    }

    public void Submit(ReadOnlySpan<float> stereo)
    {
        if (!_open) return;
        int frames = Math.Min(stereo.Length / 2, BufferFrames);
        try
        {
            fixed (float* p = stereo) Raylib.UpdateAudioStream(_stream, p, frames);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        try
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
        catch (Exception e)
        {
            Log.Info($"audio: closing the device failed ({e.Message})");
        }
    }

    private static bool _alsaQuieted;

    /// <summary>Gives ALSA an error handler that prints nothing, where ALSA is there to be asked.</summary>
    private static void QuietAlsa()
    {
        if (_alsaQuieted || !OperatingSystem.IsLinux()) return;
        _alsaQuieted = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&IgnoreAlsaError);
    }

    // ALSA's handler is variadic; the arguments past the format are never read, which every C calling
    // convention the game runs on allows
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    private bool Fail(Exception e)
    {
        Log.Info($"audio: device failed ({e.GetType().Name}: {e.Message}); playing silently from now on");
        _open = false;
        return false;
    }
}
