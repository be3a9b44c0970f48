/*
 * Synthesises the game's audio clips in code and hands them out as one set of required properties.
 * Create starts the six songs and the announcer jingles as background tasks, makes short effects
 * on the calling thread meanwhile, and waits for each task as it fills in the result. Each private
 * clip method fills its own sample buffer with tones or noise, mostly through Synth, and wraps it
 * as a named clip. The seed feeds the song melodies, the crowd and the noise bursts, apart from
 * the button click's.
 */
using Curbside.Platform.Audio;

namespace Curbside.Game.Art;

/// <summary>
/// Every sound and tune of the game, synthesised at start-up. Loops (engine, music, radio) are
/// cross-faded so they repeat without a click; the engine hum is pitched by rpm through the
/// source's pitch.
/// </summary>
public sealed class SoundBank
{
    public required AudioClip EngineHum { get; init; }
    public required AudioClip Horn { get; init; }
    public required AudioClip ReverseBeeper { get; init; }
    public required AudioClip AirBrakes { get; init; }
    public required AudioClip BinHydraulics { get; init; }
    public required AudioClip Door { get; init; }
    public required AudioClip CheckpointChime { get; init; }
    public required AudioClip ActionMusic { get; init; }
    public required AudioClip ActionFlash { get; init; }
    public required AudioClip CrowdPanic { get; init; }
    public required AudioClip ButtonClick { get; init; }
    public required AudioClip MenuMusic { get; init; }
    public required AudioClip GameplayMusic { get; init; }
    public required AudioClip[] RadioSongs { get; init; }
    /// <summary>Three announcer jingles for each of the eight trucks: [truck][line].</summary>
    public required AudioClip[][] AnnouncerJingles { get; init; }

    /// <summary>
    /// A lazy walk over the whole bank: 13 single clips, 3 radio songs and then the jingles. The
    /// list is kept by hand, so a new clip property has to be added here too.
    /// </summary>
    public IEnumerable<AudioClip> All
    {
        get
        {
            yield return EngineHum; yield return Horn; yield return ReverseBeeper; yield return AirBrakes;
            yield return BinHydraulics; yield return Door; yield return CheckpointChime; yield return ActionMusic;
            yield return ActionFlash; yield return CrowdPanic; yield return ButtonClick; yield return MenuMusic;
            yield return GameplayMusic;
            foreach (var r in RadioSongs) yield return r;
            foreach (var t in AnnouncerJingles) foreach (var j in t) yield return j;
        }
    }

    /// <summary>rpm → pitch for the engine hum (recorded at idle, 800 rpm).</summary>
    public static float EnginePitch(float rpm) => Math.Clamp(0.8f + rpm / 2600f, 0.8f, 2.2f);

    /// <summary>
    /// Blocks until the tasks are done, and a failure inside one surfaces here as an
    /// AggregateException from Result. The offsets added to the seed give each song its own random
    /// sequence; horn, beeper, chime, engine hum, click and jingles do not use the seed.
    /// </summary>
    public static SoundBank Create(int seed = 7)
    {
        // The tunes are most of the work; each is independent, so they are made side by side.
        var action = Task.Run(() => Song("ActionMusic", 150, 4, 57, [0, 5, 3, 4], Style.Action, seed + 1));
        var menu = Task.Run(() => Song("MenuMusic", 104, 8, 60, [0, 5, 3, 4], Style.Bouncy, seed + 2));
        var play = Task.Run(() => Song("GameplayMusic", 118, 8, 62, [0, 3, 4, 0, 5, 3, 1, 4], Style.Drive, seed + 3));
        var r1 = Task.Run(() => Song("Radio1", 96, 8, 64, [0, 4, 5, 3], Style.Pop, seed + 11));
        var r2 = Task.Run(() => Song("Radio2", 126, 8, 57, [0, 0, 3, 4], Style.Funk, seed + 12));
        var r3 = Task.Run(() => Song("Radio3", 84, 8, 55, [0, 5, 1, 4], Style.Ballad, seed + 13));
        var jingles = Task.Run(() => Enumerable.Range(0, TruckModels.Count)
            .Select(t => Enumerable.Range(0, 3).Select(l => Jingle(t, l)).ToArray()).ToArray());
        return new SoundBank
        {
            EngineHum = Engine(),
            Horn = HornClip(),
            ReverseBeeper = Beeper(),
            AirBrakes = AirBrake(seed),
            BinHydraulics = Hydraulics(seed),
            Door = DoorClip(seed),
            CheckpointChime = Chime(),
            ActionMusic = action.Result,
            ActionFlash = Flash(seed),
            CrowdPanic = Panic(seed),
            ButtonClick = Click(),
            MenuMusic = menu.Result,
            GameplayMusic = play.Result,
            RadioSongs = [r1.Result, r2.Result, r3.Result],
            AnnouncerJingles = jingles.Result,
        };
    }

    private static AudioClip Engine()
    {
        // Integer-hertz partials in a one-second buffer loop exactly; the 25 Hz pulse is the firing.
        var b = Synth.Buffer(1f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // Swings between 0.2 and 1.0, 25 times a second. A partial added below has to be a
            // whole number of hertz too: 50.5 Hz would end the buffer half a cycle out and click
            // at each repeat.
            float fire = 0.6f + 0.4f * MathF.Sin(MathF.Tau * 25f * t);
            float v = 0.55f * MathF.Sin(MathF.Tau * 50f * t) + 0.3f * MathF.Sin(MathF.Tau * 100f * t + 0.5f)
                      + 0.18f * MathF.Sin(MathF.Tau * 150f * t + 1.1f) + 0.1f * Synth.Osc(Waveform.Saw, 75.0 * t);
            b[i] = v * fire;
        }
        return Synth.Clip("EngineHum", b, 0.7f);
    }

    private static AudioClip HornClip()
    {
        var b = Synth.Buffer(0.8f);
        var env = new Envelope(0.02f, 0.05f, 0.9f, 0.08f);
        Synth.Tone(b, 0, 0.65f, 311f, 0.5f, Waveform.Saw, env, detune: 0.004f);
        Synth.Tone(b, 0, 0.65f, 392f, 0.4f, Waveform.Saw, env, detune: 0.003f);
        Synth.LowPass(b, 2200f);
        Synth.SoftClip(b);
        return Synth.Clip("Horn", b);
    }

    private static AudioClip Beeper()
    {
        // One beep and its silence: looped, it is the reversing warning.
        var b = Synth.Buffer(1.0f);
        Synth.Tone(b, 0.0f, 0.45f, 1040f, 0.6f, Waveform.Square, new Envelope(0.005f, 0.02f, 0.9f, 0.01f));
        Synth.LowPass(b, 4000f);
        return Synth.Clip("ReverseBeeper", b, 0.6f);
    }

    private static AudioClip AirBrake(int seed)
    {
        var b = Synth.Buffer(1.1f);
        Synth.Noise(b, 0, 0.05f, 1f, new Envelope(0.002f, 0.05f, 0.6f, 0.9f), seed, 7000f, 1500f);
        Synth.Tone(b, 0, 0.02f, 2400f, 0.15f, Waveform.Sine, new Envelope(0.001f, 0.1f, 0f, 0.05f), 1800f);
        return Synth.Clip("AirBrakes", b, 0.8f);
    }

    private static AudioClip Hydraulics(int seed)
    {
        var b = Synth.Buffer(2.2f);
        var env = new Envelope(0.15f, 0.2f, 0.85f, 0.3f);
        Synth.Tone(b, 0, 1.8f, 70f, 0.5f, Waveform.Saw, env, 95f, detune: 0.01f);
        Synth.Tone(b, 0, 1.8f, 140f, 0.25f, Waveform.Square, env, 190f);
        Synth.Noise(b, 0, 1.8f, 0.25f, env, seed + 3, 900f);
        // Filtered before the clunk is added, so the 1200 Hz cut dulls the motor but leaves the
        // clunk sharp.
        Synth.LowPass(b, 1200f);
        // A clunk as the bin tips.
        Synth.Kick(b, 1.1f, 0.8f);
        Synth.Noise(b, 1.1f, 0.05f, 0.5f, Envelope.Hit, seed + 4, 2500f);
        return Synth.Clip("BinHydraulics", b);
    }

    private static AudioClip DoorClip(int seed)
    {
        var b = Synth.Buffer(0.5f);
        Synth.Tone(b, 0, 0.01f, 120f, 0.8f, Waveform.Sine, new Envelope(0.001f, 0.15f, 0f, 0.05f), 70f);
        Synth.Noise(b, 0, 0.02f, 0.6f, new Envelope(0.001f, 0.08f, 0f, 0.04f), seed + 9, 3000f);
        Synth.Noise(b, 0.06f, 0.01f, 0.25f, Envelope.Hit, seed + 10, 5000f);
        return Synth.Clip("Door", b);
    }

    private static AudioClip Chime()
    {
        var b = Synth.Buffer(1.4f);
        var bell = new Envelope(0.003f, 0.9f, 0f, 0.3f);
        float[] notes = [76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            Synth.Tone(b, i * 0.11f, 0.9f, Synth.MidiToHz(notes[i]), 0.4f, Waveform.Sine, bell);
            // 2.76 times the note is not a whole multiple, which gives the metallic ring of a
            // struck bell.
            Synth.Tone(b, i * 0.11f, 0.5f, Synth.MidiToHz(notes[i]) * 2.76f, 0.1f, Waveform.Sine, bell);
        }
        return Synth.Clip("CheckpointChime", b);
    }

    private static AudioClip Flash(int seed)
    {
        var b = Synth.Buffer(0.9f);
        Synth.Noise(b, 0, 0.1f, 0.6f, new Envelope(0.002f, 0.3f, 0.1f, 0.4f), seed + 20, 9000f, 2000f);
        Synth.Tone(b, 0, 0.4f, 400f, 0.4f, Waveform.Saw, new Envelope(0.005f, 0.2f, 0.3f, 0.3f), 1600f);
        Synth.LowPass(b, 5000f);
        return Synth.Clip("ActionFlash", b);
    }

    private static AudioClip Panic(int seed)
    {
        // Many voices shrieking on gliding pitches over a rumble of footsteps.
        var b = Synth.Buffer(2.5f);
        var rng = new Random(seed + 30);
        for (int v = 0; v < 10; v++)
        {
            // The order of the draws from rng is part of the sound: start, pitch, length, then
            // glide target. Moving one changes what a given seed produces. Starts fall between 0
            // and 1.5 s and pitches between 500 and 1000 Hz.
            float start = (float)rng.NextDouble() * 1.5f, f = 500f + (float)rng.NextDouble() * 500f;
            Synth.Tone(b, start, 0.5f + (float)rng.NextDouble() * 0.4f, f, 0.15f, Waveform.Triangle,
                new Envelope(0.05f, 0.2f, 0.6f, 0.2f), f * (1.2f + (float)rng.NextDouble() * 0.4f), vibrato: 0.6f);
        }
        for (float t = 0; t < 2.4f; t += 0.09f + (float)rng.NextDouble() * 0.05f)
            Synth.Noise(b, t, 0.01f, 0.25f, Envelope.Hit, rng.Next(), 1500f);
        Synth.LowPass(b, 3500f);
        return Synth.Clip("CrowdPanic", b, 0.8f);
    }

    private static AudioClip Click()
    {
        var b = Synth.Buffer(0.08f);
        Synth.Tone(b, 0, 0.005f, 1800f, 0.6f, Waveform.Sine, new Envelope(0.001f, 0.03f, 0f, 0.01f), 1200f);
        Synth.Noise(b, 0, 0.003f, 0.3f, new Envelope(0.0005f, 0.01f, 0f, 0.005f), 5, 8000f);
        return Synth.Clip("ButtonClick", b, 0.7f);
    }

    private static AudioClip Jingle(int truck, int line)
    {
        // Each truck has its own key and motif; its three lines are variations on it.
        var b = Synth.Buffer(1.3f);
        // Steps of 5 semitones modulo 12 keep the keys apart: trucks 0, 1, 2 and 3 start on 60,
        // 65, 70 and 63, and no key repeats within 12 trucks.
        float root = 60 + (truck * 5) % 12;
        int[][] motifs = [[0, 4, 7, 12], [0, 7, 5, 9], [0, 3, 7, 10], [0, 5, 9, 12], [0, 2, 4, 7], [0, 4, 9, 7], [0, 7, 12, 16], [0, 5, 7, 11]];
        var motif = motifs[truck % motifs.Length];
        var wave = (truck % 3) switch { 0 => Waveform.Square, 1 => Waveform.Triangle, _ => Waveform.Pulse25 };
        float step = line == 2 ? 0.09f : 0.13f;
        for (int i = 0; i < motif.Length; i++)
        {
            int n = line == 1 ? motif[motif.Length - 1 - i] : motif[i];
            Synth.Tone(b, i * step, step * 0.9f, Synth.MidiToHz(root + n + (line == 2 ? 12 : 0)), 0.35f, wave, Envelope.Pluck);
        }
        // The closing chord starts when the motif ends, at 0.52 s, or 0.36 s for the quick line.
        // With its 0.45 s length and 0.3 s release the slow lines last 1.27 s of the 1.3 s buffer,
        // so a longer motif needs a longer buffer.
        float endAt = motif.Length * step;
        Synth.Tone(b, endAt, 0.45f, Synth.MidiToHz(root + (line == 1 ? 0 : 12)), 0.3f, Waveform.Sine, new Envelope(0.01f, 0.3f, 0.5f, 0.3f), vibrato: 0.3f);
        Synth.Tone(b, endAt, 0.45f, Synth.MidiToHz(root + 7), 0.15f, Waveform.Triangle, new Envelope(0.01f, 0.3f, 0.4f, 0.3f));
        return Synth.Clip($"Announcer{truck + 1}_{line + 1}", b, 0.8f);
    }

    /// <summary>
    /// Chooses the scale, waveforms, chord rhythm, bass pattern and drums in Song; Action and
    /// Ballad are the minor ones.
    /// </summary>
    private enum Style { Bouncy, Drive, Action, Pop, Funk, Ballad }

    /// <summary>A short looping tune: chords on scale degrees, bass, a seeded melody and drums.</summary>
    private static AudioClip Song(string name, float bpm, int bars, float rootNote, int[] degrees, Style style, int seed)
    {
        var rng = new Random(seed);
        float beat = 60f / bpm, bar = beat * 4, length = bar * bars;
        // The half second beyond the last bar lets notes ring out and matches the 0.5 given to
        // MakeLoop at the end; change the two together.
        var b = Synth.Buffer(length + 0.5f);
        bool minor = style is Style.Action or Style.Ballad;
        int[] scale = minor ? [0, 2, 3, 5, 7, 8, 10] : [0, 2, 4, 5, 7, 9, 11];
        // Turns a scale degree into a MIDI note, carrying degrees outside 0 to 6 into another
        // octave. Degree 7 gives d = 0 and one octave up, so root + 12; degree -1 gives d = 6 and
        // one octave down, so root - 1 in major. Subtracting d first makes the division exact,
        // also for negatives.
        float Note(int degree, int octave = 0)
        {
            int d = ((degree % 7) + 7) % 7;
            return rootNote + scale[d] + 12 * (octave + (degree - d) / 7);
        }
        var chordWave = style switch { Style.Ballad => Waveform.Sine, Style.Funk => Waveform.Pulse25, _ => Waveform.Triangle };
        var leadWave = style switch { Style.Action => Waveform.Saw, Style.Pop => Waveform.Square, Style.Funk => Waveform.Square, _ => Waveform.Pulse25 };
        // A four-bar melody repeated with a variation, so it is a tune rather than noise.
        var phrase = new List<(float At, float Len, int Deg)>();
        // The phrase is two bars long. t is a running float sum, so the 0.01 margin stops a
        // rounding error from starting one more note at the very end.
        for (float t = 0; t < bar * 2 - 0.01f;)
        {
            float len = beat * (rng.NextDouble() < 0.6 ? 0.5f : 1f);
            int deg = new[] { 0, 2, 4, 5, 4, 2, 7, 6 }[rng.Next(8)];
            if (rng.NextDouble() > 0.18) phrase.Add((t, len, deg));
            t += len;
        }
        for (int barI = 0; barI < bars; barI++)
        {
            float t0 = barI * bar;
            int deg = degrees[barI % degrees.Length];
            // Chord.
            var env = style == Style.Ballad ? Envelope.Pad : new Envelope(0.01f, 0.15f, 0.5f, 0.1f);
            int hits = style is Style.Bouncy or Style.Funk ? 4 : style == Style.Ballad ? 1 : 2;
            for (int h = 0; h < hits; h++)
            {
                float ht = t0 + h * bar / hits + (style == Style.Bouncy ? beat * 0.5f : 0);
                float held = bar / hits * 0.6f;
                // Every other scale degree from the chord's own builds a triad, and staying in the
                // scale decides whether it is major or minor.
                foreach (int c in new[] { 0, 2, 4 })
                    Synth.Tone(b, ht, held, Synth.MidiToHz(Note(deg + c)), 0.09f, chordWave, env);
            }
            // Bass: root on the beat, fifth on the off-beat in the busier styles.
            for (int q = 0; q < 4; q++)
            {
                int bd = (style is Style.Drive or Style.Funk or Style.Action) && q % 2 == 1 ? deg + 4 : deg;
                Synth.Tone(b, t0 + q * beat, beat * 0.7f, Synth.MidiToHz(Note(bd, -2)), 0.3f, Waveform.Triangle, new Envelope(0.005f, 0.1f, 0.7f, 0.05f));
            }
            // Melody from the phrase, the second half a step higher.
            float phraseStart = (barI % 2) * bar;
            foreach (var (at, len, md) in phrase)
            {
                // Even bars play the phrase's first bar and odd bars its second. The lower bound
                // is included and the upper is not, so a note on the bar line sounds in one bar
                // only.
                if (at < phraseStart || at >= phraseStart + bar) continue;
                // The shift is one scale degree, which is one or two semitones. With 8 bars it
                // applies from bar index 4.
                int shift = barI >= bars / 2 ? 1 : 0;
                Synth.Tone(b, t0 + at - phraseStart, len * 0.85f, Synth.MidiToHz(Note(md + shift, 1)), 0.16f, leadWave, Envelope.Pluck with { Sustain = 0.4f, Decay = 0.1f }, vibrato: style == Style.Ballad ? 0.15f : 0);
            }
            // Drums.
            if (style != Style.Ballad || barI % 2 == 1)
                for (int e = 0; e < 8; e++)
                {
                    float et = t0 + e * beat / 2;
                    // The or joins the two styles inside the is pattern, so e % 4 == 3 applies to
                    // both: Action and Drive kick on eighths 0, 3, 4 and 7, the others on 0 and 4.
                    if (e % 4 == 0 || (style is Style.Action or Style.Drive && e % 4 == 3)) Synth.Kick(b, et, 0.5f);
                    if (e % 4 == 2) Synth.Snare(b, et, 0.28f, seed + barI * 8 + e);
                    // barI * 8 + e numbers the eighths of the tune, giving each hit its own noise
                    // seed; hats on the beat are louder than those between.
                    Synth.Hat(b, et, e % 2 == 0 ? 0.08f : 0.05f, seed * 7 + barI * 8 + e);
                }
        }
        Synth.SoftClip(b);
        var loop = Synth.MakeLoop(b, 0.5f);
        return Synth.Clip(name, loop, 0.8f);
    }
}
