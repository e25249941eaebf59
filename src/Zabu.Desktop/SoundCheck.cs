using System.Diagnostics;
using Raylib_cs;
using Zabu.Engine;

namespace Zabu.Desktop;

/// <summary>
/// Plays one WAV file through the same audio backend the game uses, without a window: a quick
/// way to tell whether a machine's sound works and a file is one the game can play.
/// </summary>
internal static class SoundCheck
{
    public static int Run(string file, double? loopSeconds)
    {
        var full = Path.GetFullPath(file);
        if (!full.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || !File.Exists(full))
        {
            Console.Error.WriteLine($"sound check: {full} is not a .wav file that exists");
            return 1;
        }
        var clip = new ResourceStore(Path.GetDirectoryName(full)!).LoadAudio(Path.GetFileNameWithoutExtension(full));
        if (clip == null)
        {
            Console.Error.WriteLine($"sound check: {full} is not a 16-bit PCM WAV file");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        using var audio = RaylibAudio.Open();
        if (!audio.available)
        {
            Console.Error.WriteLine("sound check: no audio device");
            return 1;
        }
        var source = new AudioSource { clip = clip, loop = loopSeconds != null };
        audio.Play(source);
        bool started = audio.IsPlaying(source);
        var clock = Stopwatch.StartNew();
        // A device may take a moment to start and drain: allow some slack past the clip's end.
        double limit = loopSeconds ?? clip.length + 3.0;
        while (clock.Elapsed.TotalSeconds < limit && audio.IsPlaying(source))
        {
            audio.Update();
            Thread.Sleep(10);
        }
        bool ended = !audio.IsPlaying(source);
        audio.Stop(source);
        Console.WriteLine($"sound check: {(started ? "played" : "could not play")} {full} " +
            $"({clip.length:0.00} s, {clip.sampleRate} Hz, {clip.channels} channel(s){(loopSeconds != null ? ", looped" : "")}); " +
            $"{(ended ? "it ended by itself" : "stopped it")} after {clock.Elapsed.TotalSeconds:0.00} s");
        return started ? 0 : 1;
    }
}
