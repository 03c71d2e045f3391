namespace Engine.Audio;

public enum AudioGroup { Effects, Music }

/// <summary>
/// Plays clips into one mono stream: a fixed set of voices with volume, fades and loops. It works
/// without a sound device: the window's backend pulls samples with <see cref="Mix"/> when it has
/// one; otherwise the runtime moves the voices on with <see cref="Advance"/> each step, so what
/// plays and when it ends is the same either way. Main thread only.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;
    public const int MaxVoices = 32;

    struct Voice
    {
        public int id;
        public AudioClip clip;
        public double position;
        public float volume, target, rate;
        public float pitch;
        public bool loop, stopAtTarget;
        public AudioGroup group;
    }

    readonly Voice[] _voices = new Voice[MaxVoices];
    int _nextId = 1;

    /// <summary>Silence out, voices still moving on (the sound switch).</summary>
    public bool muted;
    /// <summary>Silence out and every voice held where it is (the game is paused).</summary>
    public bool paused;
    public float masterVolume = 1f;
    public float musicVolume = 1f;
    public float effectsVolume = 1f;

    /// <summary>True while a backend pulls samples from this mixer (a sound device is open).</summary>
    public bool hasOutput { get; set; }

    /// <summary>Raised when a voice starts, with its clip (the log, tests).</summary>
    public event Action<AudioClip, AudioGroup>? started;

    public int activeVoices
    {
        get { int n = 0; foreach (ref readonly var v in _voices.AsSpan()) if (v.clip != null) n++; return n; }
    }

    /// <summary>Starts a clip; returns a handle for stopping and fading it (0 when nothing started).</summary>
    public int Play(AudioClip? clip, float volume = 1f, bool loop = false, AudioGroup group = AudioGroup.Effects, float fadeIn = 0f, float pitch = 1f)
    {
        if (clip == null || clip.samples.Length == 0) return 0;
        int slot = FreeSlot(group);
        if (slot < 0) return 0;
        volume = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 4f);
        ref var v = ref _voices[slot];
        v = new Voice
        {
            id = _nextId++, clip = clip, position = 0, pitch = pitch > 0 && float.IsFinite(pitch) ? pitch : 1f,
            loop = loop, group = group, target = volume,
            volume = fadeIn > 0 ? 0f : volume, rate = fadeIn > 0 ? volume / fadeIn : 0f,
        };
        started?.Invoke(clip, group);
        return v.id;
    }

    /// <summary>Stops a voice, at once or fading out over <paramref name="fadeOut"/> seconds.</summary>
    public void Stop(int handle, float fadeOut = 0f)
    {
        int i = Find(handle);
        if (i < 0) return;
        ref var v = ref _voices[i];
        if (fadeOut <= 0f) { v = default; return; }
        v.target = 0f;
        v.rate = MathF.Max(v.volume, 1e-3f) / fadeOut;
        v.stopAtTarget = true;
    }

    /// <summary>Moves a voice's volume to <paramref name="volume"/> over <paramref name="seconds"/>.</summary>
    public void SetVolume(int handle, float volume, float seconds = 0f)
    {
        int i = Find(handle);
        if (i < 0) return;
        ref var v = ref _voices[i];
        volume = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 4f);
        v.target = volume;
        v.stopAtTarget = false;
        if (seconds <= 0f) { v.volume = volume; v.rate = 0f; }
        else v.rate = MathF.Max(MathF.Abs(volume - v.volume), 1e-3f) / seconds;
    }

    public bool IsPlaying(int handle) => Find(handle) >= 0;

    /// <summary>The voice's own volume (before group and master), or 0 when it is not playing.</summary>
    public float VolumeOf(int handle) { int i = Find(handle); return i < 0 ? 0f : _voices[i].volume; }

    public void StopAll(AudioGroup? group = null)
    {
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].clip != null && (group == null || _voices[i].group == group)) _voices[i] = default;
    }

    /// <summary>Moves every voice on by <paramref name="seconds"/> without making sound (no device).</summary>
    public void Advance(double seconds)
    {
        if (paused || seconds <= 0) return;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.clip == null) continue;
            Fade(ref v, (float)seconds);
            if (v.clip == null) continue;
            v.position += seconds * v.clip.sampleRate * v.pitch;
            int n = v.clip.samples.Length;
            if (v.position >= n)
            {
                if (v.loop) v.position %= n;
                else v = default;
            }
        }
    }

    /// <summary>Fills <paramref name="output"/> with the next mono samples at <see cref="SampleRate"/>.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        if (paused) return;
        float dt = 1f / SampleRate;
        bool silent = muted;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.clip == null) continue;
            var src = v.clip.samples;
            int n = src.Length;
            double step = (double)v.clip.sampleRate / SampleRate * v.pitch;
            float group = v.group == AudioGroup.Music ? musicVolume : effectsVolume;
            for (int k = 0; k < output.Length; k++)
            {
                if (v.rate > 0f) { Fade(ref v, dt); if (v.clip == null) break; }
                int idx = (int)v.position;
                if (idx >= n)
                {
                    if (!v.loop) { v = default; break; }
                    v.position -= n; idx = (int)v.position;
                }
                if (!silent)
                {
                    // Linear interpolation keeps pitched voices smooth.
                    float frac = (float)(v.position - idx);
                    float a = src[idx];
                    float b = idx + 1 < n ? src[idx + 1] : (v.loop ? src[0] : 0f);
                    output[k] += (a + (b - a) * frac) * v.volume * group;
                }
                v.position += step;
            }
        }
        if (silent) { output.Clear(); return; }
        float m = masterVolume;
        for (int k = 0; k < output.Length; k++) output[k] = SoftLimit(output[k] * m);
    }

    /// <summary>Leaves quiet sums alone and rounds loud ones off below full scale instead of clipping.</summary>
    public static float SoftLimit(float x)
    {
        const float knee = 0.7f, ceiling = 0.98f;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        float y = knee + (ceiling - knee) * MathF.Tanh((a - knee) / (ceiling - knee));
        return x < 0 ? -y : y;
    }

    static void Fade(ref Voice v, float dt)
    {
        if (v.rate <= 0f) return;
        float d = v.rate * dt;
        if (MathF.Abs(v.target - v.volume) <= d)
        {
            v.volume = v.target;
            v.rate = 0f;
            if (v.stopAtTarget) v = default;
        }
        else v.volume += v.target > v.volume ? d : -d;
    }

    int Find(int handle)
    {
        if (handle == 0) return -1;
        for (int i = 0; i < _voices.Length; i++) if (_voices[i].id == handle && _voices[i].clip != null) return i;
        return -1;
    }

    int FreeSlot(AudioGroup group)
    {
        for (int i = 0; i < _voices.Length; i++) if (_voices[i].clip == null) return i;
        // Full: an effect takes the place of the oldest effect; music is never cut for one.
        int oldest = -1;
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].group == AudioGroup.Effects && (oldest < 0 || _voices[i].id < _voices[oldest].id)) oldest = i;
        return oldest;
    }
}
