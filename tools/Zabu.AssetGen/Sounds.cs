/*
 * Renders the sounds in memory and writes each as a WAV file into one folder. Generate drives it
 * all: for a cue it hands Cue a length and a lambda that adds notes, glides and noise to a fresh
 * Track, which Cue then scales to a fixed peak and saves. Because of that scaling, levels inside a
 * cue only set the balance between its own events. The two loops build their own wrapping tracks,
 * and MainMenu has to run first, since the loudness it returns is the target for WaitForTrumps.
 */
namespace Zabu.AssetGen;

/// <summary>The game's sound cues and its two loops, synthesised from sine partials and filtered noise.</summary>
internal static class Sounds
{
    /// <summary>
    /// As a fraction of full scale this is 10^(-3/20), about 0.71, which leaves some headroom below
    /// the 16-bit limit.
    /// </summary>
    private const double CuePeakDb = -3;
    /// <summary>
    /// About 0.35 of full scale, half the cue peak. It applies to the menu music alone; the waiting
    /// loop gets its gain from an RMS target.
    /// </summary>
    private const double MusicPeakDb = -9;

    // Voices as sets of partials. Decays are in seconds.
    private static readonly Partial[] Marimba = [new(1, 1, 0.45), new(3.93, 0.28, 0.07), new(9.2, 0.07, 0.025)];
    private static readonly Partial[] SoftPluck = [new(1, 1, 0.35), new(2, 0.22, 0.18), new(3, 0.06, 0.1)];
    /// <summary>
    /// The ratios 2.76, 5.4 and 8.93 are not whole numbers, which gives the metallic colour. Higher
    /// partials die sooner (0.12 s against 1.1 s), so the tone starts bright and ends nearly pure.
    /// </summary>
    private static readonly Partial[] Bell = [new(1, 1, 1.1), new(2, 0.5, 0.7), new(2.76, 0.3, 0.45), new(5.4, 0.16, 0.22), new(8.93, 0.08, 0.12)];
    private static readonly Partial[] Chime = [new(1, 1, 0.25), new(2.76, 0.3, 0.12), new(5.4, 0.12, 0.06)];
    /// <summary>
    /// With no decay given, the time constant is infinite and Exp(-t / Decay) stays 1, so the tone
    /// holds its level until the release. Brass, Pad and Buzz work the same way.
    /// </summary>
    private static readonly Partial[] Sine = [new(1, 1), new(2, 0.12)];
    private static readonly Partial[] Brass = [new(1, 1), new(2, 0.55), new(3, 0.36), new(4, 0.22), new(5, 0.14), new(6, 0.08), new(7, 0.05)];
    private static readonly Partial[] Pad = [new(1, 1), new(2, 0.28), new(3, 0.1), new(4, 0.04)];
    private static readonly Partial[] Bass = [new(1, 1, 1.1), new(2, 0.3, 0.4), new(3, 0.08, 0.2)];
    /// <summary>
    /// Odd partials only, which gives a hollow, reedy tone.
    /// </summary>
    private static readonly Partial[] Buzz = [new(1, 1), new(3, 0.3), new(5, 0.16), new(7, 0.08)];

    /// <summary>
    /// Equal temperament around A4 = 440 Hz: "C5" is MIDI note 72, so 440 * 2^(3/12), about 523.3
    /// Hz.
    /// </summary>
    private static double N(string name) => Track.Hz(name);

    public static void Generate(string soundsDir)
    {
        // The length must cover the latest start plus length inside the lambda. A cue does not
        // wrap: samples past the end are dropped, which would cut a release short and click.
        Cue(soundsDir, "btnClick", 0.05, t =>
        {
            t.Note(0, 0.045, 1900, 1, [new(1, 1, 0.008), new(2.7, 0.35, 0.004)], attack: 0.0008, release: 0.012);
            // The numbers are start, length, level, centre from and to in Hz, q, attack, decay,
            // release and seed. The seed is fixed, so the burst is identical on each run.
            t.Noise(0, 0.02, 0.35, 3500, 2500, 2, 0.0005, 0.004, 0.008, 11);
        });

        Cue(soundsDir, "connLostPopup", 0.62, t =>
        {
            t.Note(0, 0.3, N("A5"), 1, SoftPluck, attack: 0.006, release: 0.08);
            t.Note(0.2, 0.42, N("E5"), 1, SoftPluck, attack: 0.006, release: 0.15);
        });

        // The same two notes as connLostPopup in reverse order, so success rises and loss falls.
        // The second note enters at 0.2 s while the first lasts until 0.3 s, which joins them.
        Cue(soundsDir, "connSuccessPopup", 0.62, t =>
        {
            t.Note(0, 0.3, N("E5"), 1, SoftPluck, attack: 0.006, release: 0.08);
            t.Note(0.2, 0.42, N("A5"), 1, SoftPluck, attack: 0.006, release: 0.15);
        });

        Cue(soundsDir, "notification", 1.1, t =>
        {
            t.Note(0, 1.1, N("C6"), 1, Bell, attack: 0.004, release: 0.4);
            t.Note(0.12, 0.98, N("G6"), 0.25, Bell, attack: 0.004, release: 0.4);
        });

        Cue(soundsDir, "infoPopupApper", 0.25, t =>
        {
            // The glide is exponential, so it climbs by equal musical steps: halfway, at 0.11 s,
            // it is at sqrt(320 * 900), about 537 Hz, not at 610.
            t.Glide(0, 0.22, 320, 900, 1, [new(1, 1, 0.12), new(2, 0.15, 0.08)], attack: 0.012, release: 0.08);
            t.Noise(0, 0.25, 0.35, 700, 3000, 1.5, 0.06, 0.15, 0.12, 21);
        });

        Cue(soundsDir, "errorPopupApper", 0.42, t =>
        {
            // Two close low tones beat against each other: a soft buzz rather than a harsh one.
            t.Note(0, 0.42, 146.8, 0.5, Buzz, attack: 0.02, release: 0.12);
            // The 5.2 Hz gap to the tone above sets the beating: a little over two swells in 0.42
            // s. Equal levels let the two nearly cancel between swells.
            t.Note(0, 0.42, 152.0, 0.5, Buzz, attack: 0.02, release: 0.12);
        });

        Cue(soundsDir, "roundLost", 1.05, t =>
        {
            t.Note(0, 0.4, N("E5"), 1, Marimba, release: 0.1);
            t.Note(0.22, 0.4, N("C5"), 1, Marimba, release: 0.1);
            t.Note(0.44, 0.61, N("A4"), 1, Marimba, release: 0.25);
            // A held tone an octave below the last note, with a slow attack, fills in underneath
            // as the marimba dies away.
            t.Note(0.44, 0.61, N("A3"), 0.25, Sine, attack: 0.05, release: 0.4);
        });

        Cue(soundsDir, "roundWon", 1.05, t =>
        {
            t.Note(0, 0.35, N("C5"), 1, Marimba, release: 0.1);
            t.Note(0.14, 0.35, N("E5"), 1, Marimba, release: 0.1);
            t.Note(0.28, 0.35, N("G5"), 1, Marimba, release: 0.1);
            t.Note(0.42, 0.63, N("C6"), 1, Marimba, release: 0.25);
            t.Note(0.42, 0.63, N("C7"), 0.15, Chime, release: 0.25);
        });

        Cue(soundsDir, "roundDraw", 0.8, t =>
        {
            t.Note(0, 0.34, N("A4"), 1, Marimba, release: 0.1);
            t.Note(0.32, 0.48, N("A4"), 1, Marimba, release: 0.2);
        });

        Cue(soundsDir, "roundKapothi", 1.55, t =>
        {
            string[] climb = ["C5", "E5", "G5", "C6", "E6", "G6"];
            // Six notes 0.07 s apart start at 0 to 0.35 s, so the chord at 0.42 s falls exactly on
            // the next step. Adding a note to the climb means moving the chord and lengthening the
            // cue.
            for (var i = 0; i < climb.Length; i++)
                t.Note(i * 0.07, 0.45, N(climb[i]), 0.8, Marimba, release: 0.15);
            foreach (var note in new[] { "C4", "E4", "G4", "C5" })
                t.Note(0.42, 1.13, N(note), 0.22, Brass, attack: 0.04, release: 0.5);
            t.Note(0.42, 1.13, N("C7"), 0.3, Bell, release: 0.5);
            t.Note(0.6, 0.95, N("G6"), 0.2, Bell, release: 0.5);
        });

        Cue(soundsDir, "playCard", 0.15, t =>
        {
            t.Noise(0, 0.15, 1, 3200, 1200, 1.2, 0.002, 0.035, 0.05, 31);
            // A short drop in pitch under the noise gives the card a soft thump.
            t.Glide(0, 0.06, 220, 90, 0.35, [new(1, 1, 0.03)], attack: 0.001, release: 0.02);
        });

        Cue(soundsDir, "collectCards", 0.12, t =>
        {
            t.Noise(0, 0.12, 1, 1400, 800, 0.9, 0.025, 0.05, 0.05, 41);
        });

        Cue(soundsDir, "gameLost", 2.05, t =>
        {
            foreach (var note in new[] { "A3", "C4", "E4" })
                t.Note(0, 2.05, N(note), 0.12, Pad, attack: 0.3, release: 0.9);
            // The melody notes start 0.45 s apart but last 0.6 s, so each fades under the next
            // while the pad chord holds throughout.
            t.Note(0, 0.6, N("E5"), 0.8, SoftPluck, release: 0.2);
            t.Note(0.45, 0.6, N("D5"), 0.8, SoftPluck, release: 0.2);
            t.Note(0.9, 0.6, N("C5"), 0.8, SoftPluck, release: 0.2);
            t.Note(1.35, 0.7, N("A4"), 0.9, SoftPluck, release: 0.4);
        });

        Cue(soundsDir, "gameWon", 2.5, t =>
        {
            (double At, double Len, string Note)[] tune =
            [
                (0, 0.13, "G4"), (0.15, 0.13, "G4"), (0.3, 0.13, "G4"), (0.45, 0.5, "C5"),
                (0.98, 0.15, "G4"), (1.15, 1.35, "C5"),
            ];
            // The release is half the note, capped at 0.4 s: 0.065 s for the 0.13 s notes, 0.4 s
            // for the 1.35 s one. A fixed 0.4 s would keep the short notes from ever reaching full
            // level.
            foreach (var (at, len, note) in tune)
                t.Note(at, len, N(note), 0.5, Brass, attack: 0.03, release: Math.Min(0.4, len * 0.5));
            t.Note(1.15, 1.35, N("E4"), 0.3, Brass, attack: 0.05, release: 0.6);
            t.Note(1.15, 1.35, N("G4"), 0.25, Brass, attack: 0.05, release: 0.6);
            t.Note(1.15, 1.35, N("C3"), 0.35, Bass, attack: 0.01, release: 0.6);
            string[] sparkle = ["C6", "E6", "G6", "C7"];
            // Each start moves 0.08 s later and each length shrinks by as much, so all four end
            // together at 2.5 s, the end of the track.
            for (var i = 0; i < sparkle.Length; i++)
                t.Note(1.2 + i * 0.08, 1.3 - i * 0.08, N(sparkle[i]), 0.18, Bell, release: 0.5);
        });

        Cue(soundsDir, "trumpSelect", 0.5, t =>
        {
            string[] up = ["G6", "C7", "E7", "G7"];
            for (var i = 0; i < up.Length; i++)
                t.Note(i * 0.06, 0.5 - i * 0.06, N(up[i]), 0.6, Chime, release: 0.2);
        });

        Cue(soundsDir, "playerConnect", 0.18, t =>
            t.Glide(0, 0.18, 520, 1040, 1, [new(1, 1, 0.2), new(2, 0.15, 0.1)], attack: 0.006, release: 0.06));

        // playerConnect with its end frequencies swapped: an octave down instead of up.
        Cue(soundsDir, "playerDisconnect", 0.18, t =>
            t.Glide(0, 0.18, 1040, 520, 1, [new(1, 1, 0.2), new(2, 0.15, 0.1)], attack: 0.006, release: 0.06));

        // The waiting loop is as loud as the menu music (it plays at the same volume), not as loud as a cue.
        var menuRms = MainMenu(soundsDir);
        WaitForTrumps(soundsDir, menuRms);
    }

    /// <summary>
    /// Composes first and scales last, because the gain comes from the peak of the finished mix.
    /// The lambda must leave some non-zero sample, since that peak is the divisor.
    /// </summary>
    private static void Cue(string dir, string name, double seconds, Action<Track> compose)
    {
        var t = new Track(seconds);
        compose(t);
        t.Normalise(CuePeakDb);
        t.Save(Path.Combine(dir, name + ".wav"));
    }

    /// <summary>Eight beats at 120 per minute (exactly 4 s): a soft marimba tick-tock, every note dying out inside its beat.</summary>
    private static void WaitForTrumps(string dir, double rms)
    {
        const double beat = 0.5;
        var t = new Track(8 * beat, loop: true);
        string[] notes = ["G5", "D5", "A5", "D5", "G5", "D5", "B5", "D5"];
        for (var i = 0; i < notes.Length; i++)
        {
            // Even beats are louder than odd ones, which makes the tick and the tock. At 0.45 s a
            // note ends before the next beat at 0.5 s.
            t.Note(i * beat, 0.45, N(notes[i]), i % 2 == 0 ? 1 : 0.7, Marimba, attack: 0.002, release: 0.2);
            // A faint tick halfway between beats. Seeds 50 to 57 make the eight bursts differ from
            // each other but not from run to run.
            t.Noise(i * beat + beat / 2, 0.03, 0.12, 5000, 4000, 3, 0.001, 0.006, 0.02, 50 + (ulong)i);
        }
        t.NormaliseRms(rms);
        t.Save(Path.Combine(dir, "waitForTrumps.wav"));
    }

    /// <summary>
    /// Eight bars of 4/4 at 96 per minute (exactly 20 s) in C major: soft pads, a plucked bass and a marimba tune.
    /// The last bar's sounds all fade out before the end and the first bar fades in from silence, so the loop seam is quiet and click-free.
    /// </summary>
    /// <summary>Writes the menu music and returns its loudness (RMS).</summary>
    private static double MainMenu(string dir)
    {
        // 0.625 s a beat, so a bar is 2.5 s and eight bars are 20 s.
        const double beat = 60.0 / 96;
        const double bar = 4 * beat;
        // Half the cues' sample rate halves the file. Note skips partials at or above 11025 Hz,
        // but the tune's highest, 9.2 times C6, is about 9630 Hz and is kept.
        var t = new Track(8 * bar, rate: 22050, loop: true);

        (string Root, string[] Chord)[] bars =
        [
            ("C3", ["C4", "E4", "G4"]), ("A2", ["A3", "C4", "E4"]), ("F2", ["F3", "A3", "C4"]), ("G2", ["G3", "B3", "D4"]),
            ("C3", ["C4", "E4", "G4"]), ("E2", ["E3", "G3", "B3"]), ("F2", ["F3", "A3", "C4"]), ("G2", ["G3", "B3", "D4"]),
        ];
        for (var b = 0; b < bars.Length; b++)
        {
            var start = b * bar;
            var last = b == bars.Length - 1;
            // Pads overlap into the next bar for a smooth change, except the last, which ends on the loop point.
            var length = last ? bar : bar + 0.6;
            // The 0.6 s rise equals the overlap, so a chord reaches full level just as the one
            // before it reaches zero. The first bar has no chord before it and rises more slowly.
            var attack = b == 0 ? 0.8 : 0.6;
            foreach (var note in bars[b].Chord)
            {
                t.Note(start, length, N(note), 0.08, Pad, attack: attack, release: 0.9);
                // A second copy 0.3% sharp drifts against the first and thickens the pad: at C4
                // the gap is about 0.8 Hz, a slow shimmer.
                t.Note(start, length, N(note), 0.05, Pad, attack: attack, release: 0.9, detune: 0.003);
            }
            t.Note(start, 1.3, N(bars[b].Root), 0.35, Bass, attack: 0.01, release: 0.5);
            // Starts 1.25 s into the bar and ends at 2.45 s, so even in the last bar the bass
            // stops before the loop point.
            t.Note(start + 2 * beat, 1.2, N(bars[b].Root), 0.28, Bass, attack: 0.01, release: 0.5);
        }

        // (beat within bar, note, length in beats) for each bar.
        (double At, string Note, double Len)[][] tune =
        [
            [(0, "E5", 1), (1, "G5", 0.5), (1.5, "A5", 0.5), (2, "G5", 1), (3, "E5", 1)],
            [(0, "A4", 1), (1, "C5", 0.5), (1.5, "E5", 0.5), (2, "D5", 1), (3, "C5", 1)],
            [(0, "F5", 1), (1, "A5", 0.5), (1.5, "G5", 0.5), (2, "F5", 1), (3, "C5", 1)],
            [(0, "D5", 1), (1, "G5", 1), (2, "B4", 1), (3, "D5", 1)],
            [(0, "G5", 1), (1, "E5", 0.5), (1.5, "G5", 0.5), (2, "C6", 1.5), (3.5, "B5", 0.5)],
            [(0, "B4", 1), (1, "E5", 0.5), (1.5, "G5", 0.5), (2, "B5", 1), (3, "G5", 1)],
            [(0, "A5", 1), (1, "F5", 0.5), (1.5, "A5", 0.5), (2, "C6", 1), (3, "A5", 1)],
            [(0, "G5", 1.5), (1.5, "F5", 0.5), (2, "D5", 1), (3, "B4", 0.5)],
        ];
        for (var b = 0; b < tune.Length; b++)
            foreach (var (at, note, len) in tune[b])
            {
                var start = b * bar + at * beat;
                // Let each note ring a little past its written length, but never across the loop point.
                var ring = Math.Min(len * beat + 0.35, 8 * bar - start - 0.02);
                // The cap matters for the final B4: it starts at 19.375 s and would ring 0.6625 s,
                // past the end, so it is cut to 0.605 s.
                t.Note(start, ring, N(note), 0.32, Marimba, attack: 0.003, release: 0.2);
            }

        t.Normalise(MusicPeakDb);
        t.Save(Path.Combine(dir, "mainMenuBg.wav"));
        // Measured after Normalise, so it is the loudness of the music as saved.
        return t.Rms();
    }
}
