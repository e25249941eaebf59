namespace Zabu.Engine;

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
    public readonly record struct Event(double time, string clip, string action);
    private readonly Dictionary<AudioSource, double> _endTimes = new();
    public List<Event> events { get; } = new();
    public bool available => false;

    public void Play(AudioSource s)
    {
        if (s.clip == null) return;
        events.Add(new Event(Time.time, s.clip.name, "play"));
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

    private static IAudioBackend Backend => GameHost.Current?.Audio ?? NullBackend;
    private static readonly RecordingAudio NullBackend = new();

    public void Play() => Backend.Play(this);
    public void Stop() => Backend.Stop(this);
    public bool isPlaying => Backend.IsPlaying(this);

    // Leaving a scene ends every sound of it.
    protected override void OnDisable() => Stop();
}
