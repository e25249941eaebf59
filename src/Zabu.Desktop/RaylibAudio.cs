using Raylib_cs;
using Zabu.Engine;

namespace Zabu.Desktop;

/// <summary>
/// Sound through the machine's audio device. Each clip file is read once; every source plays
/// its own voice of it (an alias), so two sources can sound the same clip at once. Looping
/// sources stream instead. Without a device the game runs silent but keeps the same timing.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    // Classes, not structs: dictionaries over them then run on the framework's precompiled shared
    // code instead of code compiled at run time (the music's is walked every frame).
    private sealed record Voice(string file, Sound sound);
    private sealed record Stream(string file, Music music);

    private readonly bool _ready;
    // Without a device a cue still 'sounds' for its length, so waits on it behave the same.
    private readonly Dictionary<AudioSource, double> _silentUntil = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Sound?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Stream> _streams = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _badFiles = new(StringComparer.Ordinal);
    private bool _disposed;

    private RaylibAudio(bool ready) => _ready = ready;

    /// <summary>How long the device may take to open; a sound server that does not answer (stopped, hung) is not waited for.</summary>
    public static readonly TimeSpan OpenWait = TimeSpan.FromSeconds(2);

    public static RaylibAudio Open()
    {
        // The audio libraries report a missing device in dozens of lines of their own: those go to
        // the log file, and the terminal gets one line of ours.
        var (said, ended) = NativeOutput.Capture(Raylib.InitAudioDevice, OpenWait);
        foreach (var line in said.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) Log.FileOnly("audio: " + line);
        if (!ended)
        {
            // The opening is left to itself: if it ever ends, the device it opens goes unused.
            Log.Warn($"the audio device did not open within {OpenWait.TotalSeconds:0.#} s (a sound server that does not answer?); the game runs silent");
            return new RaylibAudio(false);
        }
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Warn("no audio device could be opened; the game runs silent");
        else Log.Info("audio device ready");
        return new RaylibAudio(ready);
    }

    public bool available => _ready && !_disposed;

    public void Play(AudioSource s)
    {
        if (s.clip?.filePath is not { } file) return;
        if (!available) { _silentUntil[s] = s.loop ? double.PositiveInfinity : Time.time + (s.clip?.length ?? 0); return; }
        if (s.loop) PlayStream(s, file);
        else PlayVoice(s, file);
    }

    private void PlayVoice(AudioSource s, string file)
    {
        DropStream(s);
        if (!_voices.TryGetValue(s, out var v) || v.file != file)
        {
            DropVoice(s);
            if (Clip(file) is not { } clip) return;
            v = new Voice(file, Raylib.LoadSoundAlias(clip));
            _voices[s] = v;
        }
        Raylib.StopSound(v.sound);
        Raylib.SetSoundVolume(v.sound, Volume(s));
        Raylib.PlaySound(v.sound);
    }

    private void PlayStream(AudioSource s, string file)
    {
        DropVoice(s);
        if (!_streams.TryGetValue(s, out var st) || st.file != file)
        {
            DropStream(s);
            if (_badFiles.Contains(file)) return;
            var music = Raylib.LoadMusicStream(file);
            if (!Raylib.IsMusicValid(music)) { ReportBad(file); return; }
            music.Looping = true;
            st = new Stream(file, music);
            _streams[s] = st;
        }
        Raylib.StopMusicStream(st.music);
        Raylib.SetMusicVolume(st.music, Volume(s));
        Raylib.PlayMusicStream(st.music);
    }

    private Sound? Clip(string file)
    {
        if (_clips.TryGetValue(file, out var known)) return known;
        Sound? clip = null;
        var sound = Raylib.LoadSound(file);
        if (Raylib.IsSoundValid(sound)) clip = sound;
        else ReportBad(file);
        _clips[file] = clip;
        return clip;
    }

    private void ReportBad(string file)
    {
        if (_badFiles.Add(file)) Log.Warn($"audio: cannot read \"{file}\"; that cue stays silent");
    }

    private static float Volume(AudioSource s) => s.effectiveVolume;

    public void Stop(AudioSource s)
    {
        if (!available) { _silentUntil.Remove(s); return; }
        // A stopped source gives its voice back; playing again makes a new one, which is cheap.
        DropVoice(s);
        DropStream(s);
    }

    public bool IsPlaying(AudioSource s)
    {
        if (!available) return _silentUntil.TryGetValue(s, out var end) && Time.time < end;
        if (_voices.TryGetValue(s, out var v)) return Raylib.IsSoundPlaying(v.sound);
        if (_streams.TryGetValue(s, out var st)) return Raylib.IsMusicStreamPlaying(st.music);
        return false;
    }

    public void Update()
    {
        if (!available) return;
        foreach (var (s, st) in _streams)
        {
            Raylib.SetMusicVolume(st.music, Volume(s));
            Raylib.UpdateMusicStream(st.music);
        }
        foreach (var (s, v) in _voices) Raylib.SetSoundVolume(v.sound, Volume(s));
    }

    private void DropVoice(AudioSource s)
    {
        if (!_voices.Remove(s, out var v)) return;
        Raylib.StopSound(v.sound);
        Raylib.UnloadSoundAlias(v.sound);
    }

    private void DropStream(AudioSource s)
    {
        if (!_streams.Remove(s, out var st)) return;
        Raylib.StopMusicStream(st.music);
        Raylib.UnloadMusicStream(st.music);
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (_ready)
        {
            foreach (var s in _voices.Keys.ToArray()) DropVoice(s);
            foreach (var s in _streams.Keys.ToArray()) DropStream(s);
            foreach (var c in _clips.Values) if (c is { } sound) Raylib.UnloadSound(sound);
            _clips.Clear();
        }
        _disposed = true;
        if (_ready) Raylib.CloseAudioDevice();
    }
}
