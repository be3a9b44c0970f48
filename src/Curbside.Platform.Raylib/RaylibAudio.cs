/*
 * Gives each audio source one current voice and each clip a small cached set of playable sounds,
 * all through raylib's audio device. A looping play opens a stream over an in-memory WAV of the
 * clip, while other plays borrow the next voice from the clip's set. Streams play on only while
 * Update is called regularly, since that refills their buffers. If the device did not open, the
 * public methods return at once and nothing is loaded.
 */
using Curbside.Platform.Audio;
using Curbside.Platform.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Curbside.Platform.Raylib;

/// <summary>
/// Plays the game's synthesised clips on the sound card. One-shots rotate through a few aliases
/// of the clip's sound so they can overlap; looping sources (music, engine) play as streams,
/// which loop without a gap. Without a sound card it says so once and stays silent.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    /// <summary>
    /// Starts of one clip that can sound together; with all four busy, a fifth start cuts one off.
    /// </summary>
    private const int VoicesPerClip = 4;
    private readonly Log _log;
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    /// <summary>
    /// Voices whose stream is open: Play adds them, Stop removes them, and Update and Dispose walk
    /// the list.
    /// </summary>
    private readonly List<Voice> _streams = new();

    public RaylibAudio(Log log)
    {
        _log = log;
        InitAudioDevice();
        Available = IsAudioDeviceReady();
        if (!Available) _log.Warning("no sound device: the game runs silent");
    }

    public bool Available { get; }

    /// <summary>
    /// Stopping the source first means its voice holds either one stream or one sound, so the
    /// previous stream is unloaded before its handle is overwritten.
    /// </summary>
    public void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!Available) return;
        Stop(source);
        var v = GetVoice(source);
        v.Clip = clip;
        v.Loop = loop;
        if (loop)
        {
            v.Music = LoadStream(clip);
            v.Music.Looping = true;
            SetMusicVolume(v.Music, volume);
            SetMusicPitch(v.Music, pitch);
            PlayMusicStream(v.Music);
            v.Streaming = true;
            _streams.Add(v);
        }
        else
        {
            var s = Sounds(clip).Next();
            v.Sound = s;
            v.HasSound = true;
            SetSoundVolume(s, volume);
            SetSoundPitch(s, pitch);
            PlaySound(s);
        }
    }

    /// <summary>
    /// The sound is not recorded in the source's voice, so a later Stop or SetParameters on the
    /// source does not reach it.
    /// </summary>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (!Available) return;
        var s = Sounds(clip).Next();
        SetSoundVolume(s, volume);
        // Voices are reused and keep the pitch of their last play, so it is set back to normal
        // here.
        SetSoundPitch(s, 1f);
        PlaySound(s);
    }

    public void Stop(AudioSource source)
    {
        if (!Available || !_voices.TryGetValue(source, out var v)) return;
        if (v.Streaming)
        {
            StopMusicStream(v.Music);
            UnloadMusicStream(v.Music);
            v.Streaming = false;
            _streams.Remove(v);
        }
        if (v.HasSound) { StopSound(v.Sound); v.HasSound = false; }
    }

    public void SetParameters(AudioSource source, float volume, float pitch)
    {
        if (!Available || !_voices.TryGetValue(source, out var v)) return;
        if (v.Streaming) { SetMusicVolume(v.Music, volume); SetMusicPitch(v.Music, pitch); }
        else if (v.HasSound) { SetSoundVolume(v.Sound, volume); SetSoundPitch(v.Sound, pitch); }
    }

    public void Update()
    {
        if (!Available) return;
        for (int i = 0; i < _streams.Count; i++) UpdateMusicStream(_streams[i].Music);
    }

    private Voice GetVoice(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v))
        {
            v = new Voice();
            _voices[source] = v;
        }
        return v;
    }

    private ClipSounds Sounds(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        cs = new ClipSounds(clip);
        _clips[clip] = cs;
        return cs;
    }

    // Streams decode from a WAV image in memory; raylib keeps reading from it, so it stays pinned.
    private Music LoadStream(AudioClip clip)
    {
        var cs = Sounds(clip);
        cs.Wav ??= WavFile.Encode(clip);
        // The pin outlives this call, unlike the fixed block below, and is made once per clip, so
        // every stream of that clip reads the same array.
        cs.WavPin ??= System.Runtime.InteropServices.GCHandle.Alloc(cs.Wav, System.Runtime.InteropServices.GCHandleType.Pinned);
        sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        fixed (byte* p = cs.Wav) return LoadMusicStreamFromMemory(ext, p, cs.Wav.Length);
    }

    /// <summary>
    /// Order matters: streams go first because they read the pinned WAV arrays, then the clips
    /// release their sounds and pins, and the device closes last.
    /// </summary>
    public void Dispose()
    {
        if (!Available) return;
        foreach (var v in _streams) UnloadMusicStream(v.Music);
        _streams.Clear();
        foreach (var cs in _clips.Values) cs.Unload();
        CloseAudioDevice();
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public bool Loop, Streaming, HasSound;
        public Music Music;
        public Sound Sound;
    }

    private sealed class ClipSounds
    {
        private readonly Sound[] _voices = new Sound[VoicesPerClip];
        private int _next;
        public byte[]? Wav;
        public System.Runtime.InteropServices.GCHandle? WavPin;

        public ClipSounds(AudioClip clip)
        {
            var pcm = WavFile.ToPcm16(clip.Samples);
            // The samples need to stay put only during the load, because raylib copies them into
            // its own buffer; the aliases then share that buffer.
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                _voices[0] = LoadSoundFromWave(wave);
            }
            for (int i = 1; i < VoicesPerClip; i++) _voices[i] = LoadSoundAlias(_voices[0]);
        }

        /// <summary>
        /// Searches from _next, so with _next at 2, voice 2 busy and voice 3 free, it returns voice
        /// 3 and sets _next to 0.
        /// </summary>
        public Sound Next()
        {
            // Prefer a voice that is free; otherwise cut the oldest.
            for (int k = 0; k < VoicesPerClip; k++)
            {
                int i = (_next + k) % VoicesPerClip;
                if (!IsSoundPlaying(_voices[i])) { _next = (i + 1) % VoicesPerClip; return _voices[i]; }
            }
            var s = _voices[_next];
            _next = (_next + 1) % VoicesPerClip;
            return s;
        }

        public void Unload()
        {
            // Aliases share the first sound's sample data, so they are released before it.
            for (int i = 1; i < VoicesPerClip; i++) UnloadSoundAlias(_voices[i]);
            UnloadSound(_voices[0]);
            WavPin?.Free();
        }
    }
}

/// <summary>16-bit mono PCM and RIFF WAV images of a clip.</summary>
internal static class WavFile
{
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        // Clamping keeps out-of-range samples from wrapping round in the cast: 1.5 becomes 32767,
        // -1 becomes -32767, and 0.5 is truncated to 16383.
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    public static byte[] Encode(AudioClip clip)
    {
        var pcm = ToPcm16(clip.Samples);
        using var ms = new MemoryStream(44 + pcm.Length * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 36 of remaining header plus two per sample. For 1000
        // samples that is 2036, in a file of 2044 bytes.
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
