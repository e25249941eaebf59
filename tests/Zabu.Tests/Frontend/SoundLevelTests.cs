/*
 * Compares how loud two looping sounds really play. Rms measures the samples in a WAV file, and
 * the test multiplies that by the volume of the audio source, so a change to either the file or
 * the volume can upset the balance.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Tests.Support;

namespace Zabu.Tests.Frontend;

public class SoundLevelTests
{
    /// <summary>The RMS of a 16-bit PCM WAV file's samples, 0..1.</summary>
    internal static double Rms(string wav)
    {
        var bytes = File.ReadAllBytes(wav);
        // The chunks start after the 12-byte RIFF header.
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "data")
            {
                double sum = 0;
                // Two bytes make a sample, and a size larger than what the file holds is cut down
                // to it.
                int n = Math.Min(size, bytes.Length - pos - 8) / 2;
                for (int i = 0; i < n; i++) { double v = BitConverter.ToInt16(bytes, pos + 8 + 2 * i) / 32768.0; sum += v * v; }
                return Math.Sqrt(sum / Math.Max(1, n));
            }
            // Chunks are padded to an even length: a size of 5 moves on by 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk in " + wav);
    }

    [Fact]
    public void The_waiting_for_trumps_loop_plays_as_loud_as_the_menu_music()
    {
        var s = new SettingsStore();
        s.SetString("1", "EN");
        using var g = new TestGame(s);
        var music = g.h.Get<AudioSource>("SoundManager/mainMenuBg");
        var waiting = g.h.Get<AudioSource>("SoundManager/waitForTrumps");
        Assert.True(music.loop && waiting.loop);
        double musicLevel = Rms(music.clip!.filePath!) * music.volume;
        double waitingLevel = Rms(waiting.clip!.filePath!) * waiting.volume;
        // Rules out silent music, which would make the ratio below meaningless.
        Assert.InRange(musicLevel, 0.01, 1);
        Assert.InRange(waitingLevel / musicLevel, 0.9, 1.1);
    }
}
