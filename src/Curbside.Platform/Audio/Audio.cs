using Curbside.Platform.Scene;

namespace Curbside.Platform.Audio;

/// <summary>Mono samples in [-1, 1] made in code at start-up.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Backend data (a loaded sound); owned by the audio output.</summary>
    internal object? BackendHandle { get; set; }

    public override string ToString() => Name;
}

public enum AudioChannel { Sound, Music }

/// <summary>What the host does with sound: a real device, or nothing but a record.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    void Stop(AudioSource source);
    void SetParameters(AudioSource source, float volume, float pitch);
    void Update();
}

/// <summary>One thing the game played, as the headless host records it.</summary>
public readonly record struct PlayedSound(double RealTime, string Source, string Clip, bool OneShot);

/// <summary>
/// Volumes and the record of what was played. Headless, nothing is heard but the record stays, so
/// tests can ask what played.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<PlayedSound> _played = new();
    private readonly Timing.Time _time;

    internal AudioMixer(Timing.Time time) => _time = time;

    public IAudioOutput? Output { get; set; }
    public float MusicVolume { get; set; } = 0.7f;
    public float SoundVolume { get; set; } = 1f;
    /// <summary>Silences everything, for instance while the window is in the background.</summary>
    public bool Muted { get; set; }
    public bool RecordPlays { get; set; } = true;

    public IReadOnlyList<PlayedSound> Played => _played;

    public int CountPlayed(string clip)
    {
        int n = 0;
        foreach (var p in _played) if (p.Clip == clip) n++;
        return n;
    }

    public void ClearRecord() => _played.Clear();

    internal float Gain(AudioChannel channel) => Muted ? 0f : channel == AudioChannel.Music ? MusicVolume : SoundVolume;

    internal void Record(AudioSource source, AudioClip clip, bool oneShot)
    {
        if (!RecordPlays) return;
        if (_played.Count > 4096) _played.RemoveRange(0, 2048);
        _played.Add(new PlayedSound(_time.UnscaledTimeSinceStart, source.GameObject.Name, clip.Name, oneShot));
    }
}

/// <summary>Plays clips from a scene object. Is-playing follows the clip's length on the real clock.</summary>
public sealed partial class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private double _endsAt = double.NegativeInfinity;
    private bool _playing;

    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake;
    public AudioChannel Channel = AudioChannel.Sound;

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); PushParameters(); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(value, 0.05f, 4f); PushParameters(); }
    }

    public bool IsPlaying => _playing && (Loop || Host.Time.UnscaledTimeSinceStart < _endsAt);

    protected override void Awake()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected override void OnDisable() => Stop();

    public void Play()
    {
        if (Clip == null || GameObjectOrNull == null || !GameObject.ActiveInHierarchy) return;
        var mixer = Host.Audio;
        _playing = true;
        _endsAt = Host.Time.UnscaledTimeSinceStart + Clip.Length / _pitch;
        mixer.Record(this, Clip, false);
        mixer.Output?.Play(this, Clip, _volume * mixer.Gain(Channel), _pitch, Loop);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || GameObjectOrNull == null || !GameObject.ActiveInHierarchy) return;
        var mixer = Host.Audio;
        mixer.Record(this, clip, true);
        mixer.Output?.PlayOneShot(this, clip, _volume * volumeScale * mixer.Gain(Channel));
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Host.Audio.Output?.Stop(this);
    }

    /// <summary>Re-applies volume after the mixer's volumes changed.</summary>
    public void RefreshVolume() => PushParameters();

    private void PushParameters()
    {
        if (!_playing || GameObjectOrNull == null) return;
        var mixer = Host.Audio;
        mixer.Output?.SetParameters(this, _volume * mixer.Gain(Channel), _pitch);
    }
}
