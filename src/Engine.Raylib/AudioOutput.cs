using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// The sound device: one mono float stream fed from the engine's mixer on the main thread. When no
/// device can be opened the mixer simply has no output and the game runs silent.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    // About 46 ms a buffer: short enough that a click is heard at once, long enough that a slow
    // frame does not run the device dry (it holds two).
    const int Frames = 2048;
    readonly AudioMixer _mixer;
    readonly float[] _buffer = new float[Frames];
    AudioStream _stream;
    bool _open;

    AudioOutput(AudioMixer mixer) => _mixer = mixer;

    /// <summary>Opens the default device, or returns null (and opens nothing) when there is none.</summary>
    public static AudioOutput? TryOpen(AudioMixer mixer)
    {
        if (!DeviceLikely()) return null;
        try
        {
            // A failed open is reported once, by the game; the library's own warning would repeat it.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady()) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally { RL.SetTraceLogLevel(TraceLogLevel.Warning); }
        var o = new AudioOutput(mixer);
        RL.SetAudioStreamBufferSizeDefault(Frames);
        o._stream = RL.LoadAudioStream(AudioMixer.SampleRate, 32, 1);
        if (!RL.IsAudioStreamValid(o._stream))
        {
            RL.CloseAudioDevice();
            return null;
        }
        o._open = true;
        RL.PlayAudioStream(o._stream);
        mixer.hasOutput = true;
        Log.Info($"Sound device open ({AudioMixer.SampleRate} Hz).");
        o.Pump();
        return o;
    }

    /// <summary>
    /// On Linux, whether there is a sound card or a sound server at all. Without either (a server,
    /// CI, a virtual display) the device is not even tried: the sound libraries would fill the
    /// console with their complaints.
    /// </summary>
    static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any()) return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0"))))
                return true;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return false;
    }

    /// <summary>Refills whatever the device has finished playing. Cheap when nothing is due.</summary>
    public void Pump()
    {
        if (!_open) return;
        int guard = 0;
        while (RL.IsAudioStreamProcessed(_stream) && guard++ < 4)
        {
            _mixer.Mix(_buffer);
            fixed (float* p = _buffer) RL.UpdateAudioStream(_stream, p, Frames);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _mixer.hasOutput = false;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}
