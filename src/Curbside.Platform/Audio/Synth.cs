namespace Curbside.Platform.Audio;

public enum Waveform { Sine, Square, Saw, Triangle, Pulse25 }

/// <summary>Attack, decay and release in seconds; sustain as a level 0 … 1.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Pluck = new(0.005f, 0.2f, 0.0f, 0.05f);
    public static readonly Envelope Pad = new(0.08f, 0.2f, 0.7f, 0.2f);
    public static readonly Envelope Organ = new(0.01f, 0.05f, 0.85f, 0.06f);
    public static readonly Envelope Hit = new(0.001f, 0.08f, 0f, 0.02f);

    /// <summary>Gain at time <paramref name="t"/> of a note held for <paramref name="held"/> seconds.</summary>
    public float At(float t, float held)
    {
        if (t < 0) return 0;
        if (t <= held) return Level(t);
        float r = (t - held) / MathF.Max(Release, 1e-5f);
        return r >= 1f ? 0f : Level(held) * (1f - r);
    }

    private float Level(float t)
    {
        if (t < Attack) return t / MathF.Max(Attack, 1e-5f);
        if (t < Attack + Decay) return 1f - (1f - Sustain) * (t - Attack) / MathF.Max(Decay, 1e-5f);
        return Sustain;
    }
}

/// <summary>
/// Small synthesiser for making the game's sounds in code: oscillators with envelopes and glides,
/// filtered noise, drums, simple one-pole filters, and mixing into mono buffers.
/// </summary>
public static class Synth
{
    public const int Rate = 22050;

    public static float[] Buffer(float seconds) => new float[(int)MathF.Ceiling(seconds * Rate)];

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public static float Osc(Waveform w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Waveform.Sine => (float)Math.Sin(p * Math.Tau),
            Waveform.Square => p < 0.5 ? 1f : -1f,
            Waveform.Pulse25 => p < 0.25 ? 1f : -1f,
            Waveform.Saw => (float)(2 * p - 1),
            _ => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
        };
    }

    /// <summary>Adds a note: frequency may glide to <paramref name="freqEnd"/>; vibrato in semitones at 5.5 Hz.</summary>
    public static void Tone(float[] buf, float start, float held, float freq, float amp, Waveform wave, Envelope env,
        float freqEnd = -1f, float vibrato = 0f, float detune = 0f)
    {
        int s0 = Math.Max(0, (int)(start * Rate));
        int s1 = Math.Min(buf.Length, (int)((start + held + env.Release) * Rate));
        double phase = 0, phase2 = 0.3;
        float end = freqEnd > 0 ? freqEnd : freq;
        for (int i = s0; i < s1; i++)
        {
            float t = (i - s0) / (float)Rate;
            float k = held > 0 ? Math.Clamp(t / held, 0f, 1f) : 1f;
            float f = freq + (end - freq) * k;
            // 2^(x/12) ≈ 1 + x·ln2/12 for the fraction of a semitone vibrato uses.
            if (vibrato != 0) f *= 1f + 0.05776f * vibrato * MathF.Sin(t * 5.5f * MathF.Tau);
            phase += f / Rate;
            float v = Osc(wave, phase);
            if (detune != 0) { phase2 += f * (1 + detune) / Rate; v = (v + Osc(wave, phase2)) * 0.5f; }
            buf[i] += v * amp * env.At(t, held);
        }
    }

    /// <summary>Adds noise through a one-pole low-pass (cutoff in Hz; 0 leaves it white).</summary>
    public static void Noise(float[] buf, float start, float held, float amp, Envelope env, int seed, float lowpass = 0f, float highpass = 0f)
    {
        var rng = new Random(seed);
        int s0 = Math.Max(0, (int)(start * Rate));
        int s1 = Math.Min(buf.Length, (int)((start + held + env.Release) * Rate));
        float a = lowpass > 0 ? 1f - MathF.Exp(-MathF.Tau * lowpass / Rate) : 1f;
        float hpA = highpass > 0 ? MathF.Exp(-MathF.Tau * highpass / Rate) : 0f;
        float lp = 0, hpPrevIn = 0, hpOut = 0;
        for (int i = s0; i < s1; i++)
        {
            float t = (i - s0) / (float)Rate;
            float n = (float)(rng.NextDouble() * 2 - 1);
            lp += a * (n - lp);
            float v = lp;
            if (highpass > 0) { hpOut = hpA * (hpOut + v - hpPrevIn); hpPrevIn = v; v = hpOut; }
            buf[i] += v * amp * env.At(t, held);
        }
    }

    public static void Kick(float[] buf, float start, float amp) =>
        Tone(buf, start, 0.02f, 140f, amp, Waveform.Sine, new Envelope(0.001f, 0.22f, 0f, 0.05f), 45f);

    public static void Snare(float[] buf, float start, float amp, int seed)
    {
        Noise(buf, start, 0.01f, amp * 0.8f, new Envelope(0.001f, 0.14f, 0f, 0.04f), seed, 6000f, 900f);
        Tone(buf, start, 0.01f, 220f, amp * 0.3f, Waveform.Triangle, new Envelope(0.001f, 0.08f, 0f, 0.02f), 160f);
    }

    public static void Hat(float[] buf, float start, float amp, int seed) =>
        Noise(buf, start, 0.005f, amp, new Envelope(0.001f, 0.04f, 0f, 0.01f), seed, 0f, 5000f);

    public static void LowPass(float[] buf, float cutoff)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * cutoff / Rate), y = 0;
        for (int i = 0; i < buf.Length; i++) { y += a * (buf[i] - y); buf[i] = y; }
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buf, float peak = 0.9f)
    {
        float max = 0;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max > 1e-6f) for (int i = 0; i < buf.Length; i++) buf[i] *= peak / max;
        return buf;
    }

    /// <summary>Soft saturation so stacked voices never clip harshly.</summary>
    public static void SoftClip(float[] buf)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i]);
    }

    /// <summary>A copy, shorter by the crossfade, whose tail runs into its head without a click when looped.</summary>
    public static float[] MakeLoop(float[] buf, float crossfadeSeconds)
    {
        int n = Math.Min(buf.Length / 2, (int)(crossfadeSeconds * Rate));
        var loop = new float[buf.Length - n];
        Array.Copy(buf, loop, loop.Length);
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            loop[i] = buf[i] * k + buf[loop.Length + i] * (1 - k);
        }
        return loop;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> at <paramref name="start"/> seconds.</summary>
    public static void Mix(float[] dst, float[] src, float start, float gain = 1f)
    {
        int o = (int)(start * Rate);
        for (int i = 0; i < src.Length && o + i < dst.Length; i++) if (o + i >= 0) dst[o + i] += src[i] * gain;
    }

    public static AudioClip Clip(string name, float[] buf, float peak = 0.9f) => new(name, Normalize(buf, peak), Rate);
}
