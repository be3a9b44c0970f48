using Curbside.Platform.Audio;

namespace Curbside.Game.Art;

/// <summary>Plain generated sounds for a truck until the sound set replaces them: beeper, air brakes, horn.</summary>
public static class TruckSounds
{
    private const int Rate = 22050;
    private static AudioClip? _reverse, _airBrakes, _horn;

    /// <summary>A 1 kHz beep, half a second on and half off; played looping.</summary>
    public static AudioClip Reverse => _reverse ??= Make("ReverseBeep", 1f, t => (t % 1f) < 0.5f ? 0.4f * MathF.Sin(2f * MathF.PI * 1000f * t) : 0f);

    /// <summary>A falling hiss.</summary>
    public static AudioClip AirBrakes => _airBrakes ??= MakeNoise("AirBrakes", 0.8f);

    /// <summary>Two low tones together.</summary>
    public static AudioClip Horn => _horn ??= Make("Horn", 0.9f,
        t => 0.25f * (MathF.Sin(2f * MathF.PI * 277f * t) + MathF.Sin(2f * MathF.PI * 349f * t)) * MathF.Min(1f, (0.9f - t) * 10f));

    private static AudioClip Make(string name, float seconds, Func<float, float> wave)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(wave(i / (float)Rate), -1f, 1f);
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip MakeNoise(string name, float seconds)
    {
        var s = new float[(int)(seconds * Rate)];
        uint x = 2463534242u;
        for (int i = 0; i < s.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float noise = (x / (float)uint.MaxValue) * 2f - 1f;
            s[i] = noise * 0.35f * (1f - i / (float)s.Length);
        }
        return new AudioClip(name, s, Rate);
    }
}
