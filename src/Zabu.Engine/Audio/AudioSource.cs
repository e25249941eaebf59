namespace Zabu.Engine;

/// <summary>What a sound is, for the level the player set for it.</summary>
public enum SoundGroup
{
    Effects,
    Music,
}

/// <summary>The player's levels, 0..1, one per kind of sound: a source sounds at its own volume times its kind's level.</summary>
public sealed class AudioLevels
{
    public float music = 1, effects = 1;

    public float Of(SoundGroup group) => Math.Clamp(group == SoundGroup.Music ? music : effects, 0f, 1f);
}

/// <summary>Plays sound for the host: a real device, or silence that still keeps account.</summary>
public interface IAudioBackend
{
    bool available { get; }
    /// <summary>Starts the clip from its beginning, restarting it if it is playing.</summary>
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>Called once a frame, for streams that must be fed.</summary>
    void Update() { }
}

/// <summary>
/// Silent audio that remembers what was played, when, and for how long it would sound,
/// so tests can hear the game through its log.
/// </summary>
public sealed class RecordingAudio : IAudioBackend
{
    /// <param name="volume">the source's volume at that moment, its kind's level applied</param>
    public readonly record struct Event(double time, string clip, string action, float volume = 1);
    private readonly Dictionary<AudioSource, double> _endTimes = new();
    public List<Event> events { get; } = new();
    public bool available => false;

    public void Play(AudioSource s)
    {
        if (s.clip == null) return;
        events.Add(new Event(Time.time, s.clip.name, "play", s.effectiveVolume));
        _endTimes[s] = s.loop ? double.PositiveInfinity : Time.time + s.clip.length;
    }

    public void Stop(AudioSource s)
    {
        if (s.clip == null) return;
        if (_endTimes.Remove(s)) events.Add(new Event(Time.time, s.clip.name, "stop"));
    }

    public bool IsPlaying(AudioSource s) => _endTimes.TryGetValue(s, out var end) && Time.time < end;

    public int Count(string clip, string action = "play") => events.Count(e => e.clip == clip && e.action == action);
}

/// <summary>One sound source: a clip with its own settings, played from the start.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    public SoundGroup group = SoundGroup.Effects;

    /// <summary>How loud it sounds now, 0..1: its own volume times the level of its kind.</summary>
    public float effectiveVolume => (float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f) * (GameHost.Current?.AudioLevels.Of(group) ?? 1f);

    private static IAudioBackend Backend => GameHost.Current?.Audio ?? NullBackend;
    private static readonly RecordingAudio NullBackend = new();

    public void Play() => Backend.Play(this);
    public void Stop() => Backend.Stop(this);
    public bool isPlaying => Backend.IsPlaying(this);

    // Leaving a scene ends every sound of it.
    protected override void OnDisable() => Stop();
}
