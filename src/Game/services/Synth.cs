using Engine.Audio;

namespace AfterlifeRun;

/// <summary>
/// The little synthesiser the game's sounds are made with: tones with envelopes, bells, plucked
/// strings, noise sweeps, and helpers to shape and level the result. Everything is written into
/// plain sample buffers; a loop is written round its own end so it repeats without a seam.
/// </summary>
internal sealed class Synth
{
    public const int Rate = AudioMixer.SampleRate;
    public readonly float[] buf;
    readonly bool _wrap;
    readonly Random _rng;

    public Synth(float seconds, bool loop = false, int seed = 1)
    {
        buf = new float[(int)MathF.Round(seconds * Rate)];
        _wrap = loop;
        _rng = new Random(seed);
    }

    public float Length => buf.Length / (float)Rate;

    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    void Add(int i, float v)
    {
        if (_wrap) { i %= buf.Length; if (i < 0) i += buf.Length; buf[i] += v; }
        else if ((uint)i < (uint)buf.Length) buf[i] += v;
    }

    public enum Wave { Sine, Triangle, Soft }

    static float Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => (float)Math.Sin(2 * Math.PI * p),
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            // A rounded saw: the fundamental and two gentle overtones, never buzzy.
            _ => (float)(Math.Sin(2 * Math.PI * p) + 0.35 * Math.Sin(4 * Math.PI * p) + 0.12 * Math.Sin(6 * Math.PI * p)) * 0.75f,
        };
    }

    /// <summary>A tone from <paramref name="start"/> for <paramref name="dur"/> seconds: linear attack,
    /// exponential decay toward <paramref name="sustain"/>, a release after the end; the pitch may glide.</summary>
    public void Tone(float start, float dur, float freq, float amp, Wave wave = Wave.Sine, float attack = 0.005f,
        float decay = 0.3f, float sustain = 0f, float release = 0.05f, float freqEnd = 0f, float vibrato = 0f)
    {
        int i0 = (int)(start * Rate);
        int n = (int)((dur + release) * Rate);
        double phase = 0;
        float f1 = freqEnd > 0 ? freqEnd : freq;
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)Rate;
            float env;
            if (t < attack) env = t / attack;
            else env = sustain + (1f - sustain) * MathF.Exp(-(t - attack) / MathF.Max(decay, 1e-3f));
            if (t > dur) env *= MathF.Max(0f, 1f - (t - dur) / MathF.Max(release, 1e-3f));
            float f = freq + (f1 - freq) * MathF.Min(1f, t / MathF.Max(dur, 1e-3f));
            if (vibrato > 0) f *= 1f + 0.004f * MathF.Sin(2 * MathF.PI * vibrato * t);
            phase += f / Rate;
            Add(i0 + k, Osc(wave, phase) * env * amp);
        }
    }

    /// <summary>A struck bell or chime: inharmonic partials that die away, the high ones first.</summary>
    public void Bell(float start, float freq, float amp, float decay = 0.6f)
    {
        Tone(start, 0.01f, freq, amp, Wave.Sine, 0.002f, decay, 0, decay * 3);
        Tone(start, 0.01f, freq * 2.0f, amp * 0.45f, Wave.Sine, 0.002f, decay * 0.55f, 0, decay * 1.5f);
        Tone(start, 0.01f, freq * 2.76f, amp * 0.22f, Wave.Sine, 0.002f, decay * 0.35f, 0, decay);
        Tone(start, 0.01f, freq * 4.07f, amp * 0.1f, Wave.Sine, 0.002f, decay * 0.2f, 0, decay * 0.6f);
    }

    /// <summary>A plucked string (a delay line with a soft low-pass: harp, lute, bass).</summary>
    public void Pluck(float start, float freq, float amp, float seconds = 0.8f, float damping = 0.996f)
    {
        int period = Math.Max(2, (int)MathF.Round(Rate / freq));
        var line = new float[period];
        for (int i = 0; i < period; i++) line[i] = (float)(_rng.NextDouble() * 2 - 1);
        // Smooth the burst first so the attack is round, not a click of white noise.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 1; i < period; i++) line[i] = 0.5f * (line[i] + line[i - 1]);
        int i0 = (int)(start * Rate), n = (int)(seconds * Rate);
        int idx = 0;
        for (int k = 0; k < n; k++)
        {
            int next = (idx + 1) % period;
            float v = line[idx];
            line[idx] = damping * 0.5f * (line[idx] + line[next]);
            idx = next;
            // A few milliseconds of onset keep the pluck round instead of clicking.
            float fade = k > n - 400 ? (n - k) / 400f : k < 130 ? k / 130f : 1f;
            Add(i0 + k, v * amp * fade);
        }
    }

    /// <summary>Noise through a low-pass whose corner sweeps from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public void Whoosh(float start, float dur, float fromHz, float toHz, float amp, float attack = 0.3f)
    {
        int i0 = (int)(start * Rate), n = (int)(dur * Rate);
        float lp1 = 0, lp2 = 0;
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)n;
            float fc = fromHz * MathF.Pow(toHz / fromHz, t);
            float a = 1f - MathF.Exp(-2 * MathF.PI * fc / Rate);
            float x = (float)(_rng.NextDouble() * 2 - 1);
            lp1 += a * (x - lp1);
            lp2 += a * (lp1 - lp2);
            float env = t < attack ? t / attack : (1f - t) / (1f - attack);
            env = env * env * (3 - 2 * env);
            Add(i0 + k, lp2 * env * amp * 2.5f);
        }
    }

    /// <summary>A short low thump (a kick drum, a landing).</summary>
    public void Thump(float start, float amp, float from = 140f, float to = 45f, float dur = 0.22f)
    {
        Tone(start, dur, from, amp, Wave.Sine, 0.002f, dur * 0.35f, 0, 0.03f, to);
    }

    /// <summary>A soft tick of filtered noise (clocks, counters, needles).</summary>
    public void Tick(float start, float amp, float hz = 2500f, float dur = 0.03f)
    {
        int i0 = (int)(start * Rate), n = (int)(dur * Rate);
        float lp = 0, hpPrev = 0, hp = 0;
        float a = 1f - MathF.Exp(-2 * MathF.PI * hz / Rate);
        for (int k = 0; k < n; k++)
        {
            float x = (float)(_rng.NextDouble() * 2 - 1);
            lp += a * (x - lp);
            hp = 0.9f * (hp + lp - hpPrev);
            hpPrev = lp;
            float env = MathF.Exp(-k / (float)n * 6f);
            Add(i0 + k, hp * env * amp * 3f);
        }
        Tone(start, 0.001f, hz * 0.5f, amp * 0.4f, Wave.Sine, 0.001f, dur * 0.3f, 0, dur * 0.5f);
    }

    /// <summary>A gentle low-pass over the whole buffer, taking the edge off high partials.</summary>
    public Synth Soften(float hz = 6000f)
    {
        float a = 1f - MathF.Exp(-2 * MathF.PI * hz / Rate);
        float y = _wrap ? buf[^1] : 0f;
        // Two rounds for a loop, so its start is filtered from where its end left off.
        for (int round = 0; round < (_wrap ? 2 : 1); round++)
            for (int i = 0; i < buf.Length; i++) { y += a * (buf[i] - y); if (round == (_wrap ? 1 : 0)) buf[i] = y; }
        return this;
    }

    /// <summary>Scales to the given peak; effects also fade in and out over a few milliseconds so they never click.</summary>
    public float[] Finish(float peak)
    {
        float p = 0;
        foreach (var s in buf) p = MathF.Max(p, MathF.Abs(s));
        if (p > 0) for (int i = 0; i < buf.Length; i++) buf[i] *= peak / p;
        if (!_wrap)
        {
            int edge = Math.Min(buf.Length / 4, Rate / 200);
            for (int i = 0; i < edge; i++)
            {
                float g = i / (float)edge;
                buf[i] *= g;
                buf[^(i + 1)] *= g;
            }
        }
        return buf;
    }
}
