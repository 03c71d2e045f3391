/*
 * Exercises the audio mixer and the WAV reader and writer on generated sine tones, so no recorded
 * sound is needed. Voices move on in two ways: Mix fills a buffer and advances by its length,
 * while Advance takes seconds and returns no samples. The tests call Mix on mixers with hasOutput
 * set and Advance on mixers without it. What a check expects therefore depends on how much time
 * the calls before it have used up.
 */
using Engine.Audio;

namespace Engine.Tests;

public class AudioMixerTests
{
    static AudioClip Tone(float seconds, float amp = 0.5f, bool loop = false)
    {
        var s = new float[(int)(seconds * AudioMixer.SampleRate)];
        for (int i = 0; i < s.Length; i++) s[i] = amp * MathF.Sin(2 * MathF.PI * 440 * i / AudioMixer.SampleRate);
        return new AudioClip("tone", s, AudioMixer.SampleRate, loop);
    }

    /// <summary>
    /// Measuring uses up time: unless the mixer is paused, a call moves its voices on by n samples,
    /// 0.1 s for the default 4410, so the same stretch can't be measured twice.
    /// </summary>
    static float Peak(AudioMixer m, int n = 4410)
    {
        var b = new float[n];
        m.Mix(b);
        return b.Max(MathF.Abs);
    }

    /// <summary>
    /// A step is 1/60 s, so 0.1 s lasts 6 steps and 1 s lasts 60. The cases stay one step to either
    /// side of the end, where rounding in the summed steps can't decide the result.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5, true)]
    [InlineData(0.1f, 7, false)]
    [InlineData(1.0f, 59, true)]
    [InlineData(1.0f, 61, false)]
    public void A_sound_ends_at_the_same_step_with_a_device_pulling_samples_or_without_one(float seconds, int steps, bool playing)
    {
        var clip = Tone(seconds);
        var pulled = new AudioMixer { hasOutput = true };
        var silent = new AudioMixer();
        int a = pulled.Play(clip), b = silent.Play(clip);
        var buf = new float[AudioMixer.SampleRate / 60];
        for (int i = 0; i < steps; i++) { pulled.Mix(buf); silent.Advance(1.0 / 60); }
        Assert.Equal(playing, pulled.IsPlaying(a));
        Assert.Equal(playing, silent.IsPlaying(b));
    }

    [Fact]
    public void Loops_go_round_fades_reach_their_level_and_a_fading_stop_ends_the_voice()
    {
        var m = new AudioMixer();
        int loop = m.Play(Tone(0.2f, loop: true), 1f, loop: true, AudioGroup.Music);
        m.Advance(5);
        Assert.True(m.IsPlaying(loop));
        m.SetVolume(loop, 0.25f, 1f);
        // Halfway through a linear fade from 1 to 0.25 the level is 0.625. At 1.1 s the fade is
        // over and the level must equal its goal exactly.
        m.Advance(0.5);
        Assert.InRange(m.VolumeOf(loop), 0.6f, 0.65f);
        m.Advance(0.6);
        Assert.Equal(0.25f, m.VolumeOf(loop));
        m.Stop(loop, fadeOut: 0.5f);
        m.Advance(0.4);
        Assert.True(m.IsPlaying(loop));
        m.Advance(0.2);
        Assert.False(m.IsPlaying(loop));
    }

    [Fact]
    public void Muted_is_silent_but_moves_on_and_paused_is_silent_and_holds()
    {
        var clip = Tone(0.5f);
        var m = new AudioMixer { hasOutput = true };
        int v = m.Play(clip);
        Assert.True(Peak(m) > 0.4f);
        m.muted = true;
        Assert.Equal(0f, Peak(m, AudioMixer.SampleRate / 5));
        m.muted = false;
        m.paused = true;
        Assert.Equal(0f, Peak(m, AudioMixer.SampleRate));
        Assert.True(m.IsPlaying(v));   // held for a whole second of silence
        m.paused = false;
        Assert.True(Peak(m, 2205) > 0.4f);
        Peak(m, AudioMixer.SampleRate / 5);
        Assert.False(m.IsPlaying(v));  // 0.1 + 0.2 + 0.05 + 0.2 s: played out
    }

    [Fact]
    public void A_full_mixer_drops_the_oldest_effect_and_never_the_music()
    {
        var m = new AudioMixer();
        int music = m.Play(Tone(10, loop: true), 1, loop: true, AudioGroup.Music);
        var fx = new List<int>();
        // Together with the music these fill MaxVoices, so the next Play must evict a voice. The
        // music started first, yet fx[0] is the one to go.
        for (int i = 0; i < AudioMixer.MaxVoices - 1; i++) fx.Add(m.Play(Tone(10)));
        int extra = m.Play(Tone(10));
        Assert.NotEqual(0, extra);
        Assert.True(m.IsPlaying(music));
        Assert.False(m.IsPlaying(fx[0]));
        Assert.True(m.IsPlaying(fx[1]));
        Assert.Equal(AudioMixer.MaxVoices, m.activeVoices);
    }

    [Fact]
    public void Loud_sums_are_rounded_off_below_full_scale_and_quiet_ones_pass_unchanged()
    {
        Assert.Equal(0.5f, AudioMixer.SoftLimit(0.5f));
        Assert.Equal(-0.7f, AudioMixer.SoftLimit(-0.7f));
        float prev = 0;
        for (float x = 0; x < 5; x += 0.01f)
        {
            float y = AudioMixer.SoftLimit(x);
            Assert.True(y <= 0.98f && y >= prev, $"{x} -> {y}");
            prev = y;
        }
        var m = new AudioMixer { hasOutput = true };
        // Six equal tones in phase would peak near 5.4, so only the limiter can bring the sum into
        // this range.
        for (int i = 0; i < 6; i++) m.Play(Tone(1, 0.9f));
        Assert.InRange(Peak(m), 0.9f, 0.98f);
    }

    [Fact]
    public void A_wav_file_keeps_the_samples()
    {
        var clip = Tone(0.25f, 0.6f);
        var path = Path.Combine(Path.GetTempPath(), "mixer-" + Guid.NewGuid().ToString("N")[..8] + ".wav");
        try
        {
            WavFile.Write(path, clip);
            // A 44-byte header, then two bytes per sample.
            Assert.Equal(44 + clip.samples.Length * 2, new FileInfo(path).Length);
            var back = WavFile.Read(path);
            Assert.Equal(clip.sampleRate, back.sampleRate);
            Assert.Equal(clip.samples.Length, back.samples.Length);
            // One 16-bit step is about 3e-5, which leaves room for rounding within the tolerance.
            for (int i = 0; i < clip.samples.Length; i += 97) Assert.True(MathF.Abs(clip.samples[i] - back.samples[i]) < 1e-4f);
        }
        finally { File.Delete(path); }
    }
}
