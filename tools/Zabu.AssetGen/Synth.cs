using System.Text;

namespace Zabu.AssetGen;

/// <summary>One partial of a voice: frequency ratio to the note, relative level, and decay time constant in seconds.</summary>
internal readonly record struct Partial(double Ratio, double Level, double Decay = double.PositiveInfinity);

/// <summary>
/// A mono buffer that notes, glides and filtered noise are added into, then normalised and written as 16-bit PCM WAV.
/// Every event has a smooth attack and a release that ends at exactly zero, so nothing clicks.
/// </summary>
internal sealed class Track(double seconds, int rate = 44100, bool loop = false)
{
    public int Rate { get; } = rate;
    public double[] Data { get; } = new double[(int)Math.Round(seconds * rate)];

    // In a loop, anything that runs past the end continues from the start, so the seam stays continuous.
    private void Add(int index, double value)
    {
        if (loop)
            Data[((index % Data.Length) + Data.Length) % Data.Length] += value;
        else if (index >= 0 && index < Data.Length)
            Data[index] += value;
    }

    private static double Envelope(double t, double length, double attack, double release)
    {
        var e = 1.0;
        if (t < attack)
            e *= 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        var left = length - t;
        if (left < release)
            e *= 0.5 - 0.5 * Math.Cos(Math.PI * Math.Max(0, left) / release);
        return e;
    }

    public static double Hz(string name)
    {
        // "C5", "F#4", "Bb3": the note letter, an optional sharp or flat, the octave.
        var letters = new Dictionary<char, int> { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };
        var semitone = letters[name[0]];
        var i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        var octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        var midi = 12 * (octave + 1) + semitone;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }

    public void Note(double start, double length, double freq, double level, Partial[] voice,
        double attack = 0.005, double release = 0.05, double detune = 0)
    {
        var i0 = (int)Math.Round(start * Rate);
        var n = (int)Math.Round(length * Rate);
        for (var k = 0; k < n; k++)
        {
            var t = k / (double)Rate;
            var sum = 0.0;
            foreach (var p in voice)
            {
                var f = freq * p.Ratio * (1 + detune);
                if (f >= Rate / 2.0)
                    continue;
                sum += p.Level * Math.Exp(-t / p.Decay) * Math.Sin(2 * Math.PI * f * t);
            }
            Add(i0 + k, level * Envelope(t, length, attack, release) * sum);
        }
    }

    /// <summary>A tone gliding exponentially from f0 to f1, with a few harmonics and an exponential decay.</summary>
    public void Glide(double start, double length, double f0, double f1, double level, Partial[] voice,
        double attack = 0.005, double release = 0.04)
    {
        var i0 = (int)Math.Round(start * Rate);
        var n = (int)Math.Round(length * Rate);
        var phase = 0.0;
        for (var k = 0; k < n; k++)
        {
            var t = k / (double)Rate;
            var f = f0 * Math.Pow(f1 / f0, t / length);
            phase += 2 * Math.PI * f / Rate;
            var sum = 0.0;
            foreach (var p in voice)
                sum += p.Level * Math.Exp(-t / p.Decay) * Math.Sin(phase * p.Ratio);
            Add(i0 + k, level * Envelope(t, length, attack, release) * sum);
        }
    }

    /// <summary>
    /// White noise through a band-pass whose centre glides from fromHz to toHz (a state-variable filter),
    /// shaped by attack, exponential decay and release. Seeded, so the same every run.
    /// </summary>
    public void Noise(double start, double length, double level, double fromHz, double toHz, double q,
        double attack, double decay, double release, ulong seed)
    {
        var rng = new Rng(seed);
        var i0 = (int)Math.Round(start * Rate);
        var n = (int)Math.Round(length * Rate);
        double low = 0, band = 0;
        var damping = 1 / q;
        var shaped = new double[n];
        var peak = 1e-12;
        for (var k = 0; k < n; k++)
        {
            var t = k / (double)Rate;
            var fc = fromHz * Math.Pow(toHz / fromHz, t / length);
            var f = 2 * Math.Sin(Math.PI * fc / Rate);
            var input = rng.NextDouble() * 2 - 1;
            low += f * band;
            var high = input - low - damping * band;
            band += f * high;
            shaped[k] = band * Math.Exp(-t / decay) * Envelope(t, length, attack, release);
            peak = Math.Max(peak, Math.Abs(shaped[k]));
        }
        // Scale the burst itself so `level` means its own peak, whatever the filter's gain.
        for (var k = 0; k < n; k++)
            Add(i0 + k, level * shaped[k] / peak);
    }

    public double Peak() => Data.Max(Math.Abs);

    public void Normalise(double peakDb)
    {
        var target = Math.Pow(10, peakDb / 20);
        var gain = target / Peak();
        for (var i = 0; i < Data.Length; i++)
            Data[i] *= gain;
    }

    public double Rms() => Math.Sqrt(Data.Sum(x => x * x) / Math.Max(1, Data.Length));

    /// <summary>Scales the track to a given loudness (RMS), so two loops played at one volume sound equally loud.</summary>
    public void NormaliseRms(double rms)
    {
        var gain = rms / Rms();
        for (var i = 0; i < Data.Length; i++)
            Data[i] *= gain;
    }

    public void Save(string path)
    {
        var samples = new short[Data.Length];
        for (var i = 0; i < Data.Length; i++)
            samples[i] = (short)Math.Clamp(Math.Round(Data[i] * 32767), -32767, 32767);

        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            var bytes = samples.Length * 2;
            w.Write("RIFF"u8);
            w.Write(36 + bytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1); // PCM
            w.Write((short)1); // mono
            w.Write(Rate);
            w.Write(Rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(bytes);
            foreach (var s in samples)
                w.Write(s);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ms.ToArray());
    }
}
