namespace Moonfold.SoundGenerator;

/// <summary>
/// Turns a <see cref="Theme"/> into a 16-bar loop: the progression twice, a melody in four phrases
/// (A, A varied, B, A) that sits on chord tones at the strong beats and moves by scale steps between
/// them, a pad of held chords, a bass line, an arpeggio and a groove. Seeded, so a theme always
/// comes out the same.
/// </summary>
public static class Composer
{
    private const int kLead = 0, kPad = 1, kBass = 2, kArp = 3, kDrums = 9;

    // Rhythms of one bar of melody, in beats (four beats); the last is for phrase ends.
    private static readonly double[][] s_rhythms =
    [
        [1, 1, 1, 1],
        [1.5, 0.5, 1, 1],
        [1, 0.5, 0.5, 2],
        [0.5, 0.5, 1, 0.5, 0.5, 1],
        [2, 1, 1],
        [1, 1, 2],
    ];
    private static readonly double[] s_phraseEnd = [2, 2];

    public static int Bars => 16;

    public static MidiWriter Compose(Theme theme, out long endTick)
    {
        var midi = new MidiWriter();
        var rng = new Random(theme.Seed);
        int conductor = midi.AddTrack(theme.Name);
        midi.Tempo(conductor, theme.Bpm);

        int lead = midi.AddTrack("Lead"), pad = midi.AddTrack("Pad"), bass = midi.AddTrack("Bass");
        midi.Program(lead, kLead, theme.Lead);
        midi.Program(pad, kPad, theme.Pad);
        midi.Program(bass, kBass, theme.Bass);
        // Reverb and a little chorus for every part: a room rather than a dry synthesiser.
        foreach (var (t, ch) in new[] { (lead, kLead), (pad, kPad), (bass, kBass) })
        {
            midi.Controller(t, ch, 91, 70);
            midi.Controller(t, ch, 93, 20);
        }
        midi.Controller(pad, kPad, 7, 78);
        midi.Controller(lead, kLead, 7, 110);

        int beats = theme.BeatsPerBar;
        var melody = WriteMelody(theme, rng);
        foreach (var (beat, length, key, velocity) in melody)
            midi.Note(lead, kLead, key, beat, length, velocity);

        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Chord(theme, theme.Chords[bar % theme.Chords.Length]);
            double start = bar * beats;
            // Pad: the chord held through the bar, close around middle C.
            foreach (var k in chord)
                midi.Note(pad, kPad, Around(k, 60), start, beats, 52);
            // Bass: root on one, fifth on three, a passing step into the next bar now and then.
            int root = Around(chord[0], 40);
            midi.Note(bass, kBass, root, start, 1.5, 88);
            midi.Note(bass, kBass, root + 7, start + 2, 1, 74);
            if (rng.NextDouble() < 0.5)
                midi.Note(bass, kBass, root + 12, start + 3, 1, 70);
            else
                midi.Note(bass, kBass, root, start + 3, 1, 70);
        }

        if (theme.Arp is { } arpProgram)
        {
            int arp = midi.AddTrack("Arpeggio");
            midi.Program(arp, kArp, arpProgram);
            midi.Controller(arp, kArp, 91, 80);
            midi.Controller(arp, kArp, 7, 70);
            for (int bar = 0; bar < Bars; bar++)
            {
                var chord = Chord(theme, theme.Chords[bar % theme.Chords.Length]);
                int[] up = [Around(chord[0], 67), Around(chord[1], 67), Around(chord[2], 67), Around(chord[0], 67) + 12];
                for (int i = 0; i < beats * 2; i++)
                {
                    int step = i % 6 < 4 ? i % 6 : 6 - i % 6;
                    midi.Note(arp, kArp, up[step], bar * beats + i * 0.5, 0.5, i % 2 == 0 ? 58 : 46);
                }
            }
        }

        if (theme.Groove != Groove.None)
        {
            int drums = midi.AddTrack("Drums");
            midi.Controller(drums, kDrums, 91, 40);
            midi.Controller(drums, kDrums, 7, 96);
            for (int bar = 0; bar < Bars; bar++)
                WriteGroove(midi, drums, theme.Groove, bar * beats, bar, rng);
        }

        endTick = (long)(Bars * beats * MidiWriter.TicksPerBeat);
        return midi;
    }

    private static List<(double Beat, double Length, int Key, int Velocity)> WriteMelody(Theme theme, Random rng)
    {
        int beats = theme.BeatsPerBar;
        var notes = new List<(double, double, int, int)>();
        // A phrase is four bars; A is written once and repeated (its last bar varied), B is new, A returns.
        var phraseA = Phrase(theme, rng, firstBar: 0, resolveHome: false);
        var phraseB = Phrase(theme, rng, firstBar: 8, resolveHome: false);
        var phraseAEnd = Phrase(theme, rng, firstBar: 4, resolveHome: true);
        void Place(List<(double Beat, double Length, int Key, int Velocity)> phrase, int atBar, int fromBar)
        {
            foreach (var n in phrase)
                notes.Add((n.Beat + (atBar - fromBar) * beats, n.Length, n.Key, n.Velocity));
        }
        Place(phraseA, 0, 0);
        // The answer: the first three bars of A again, then its own close.
        Place(phraseA.Where(n => n.Beat < 3 * beats).ToList(), 4, 0);
        Place(phraseAEnd.Where(n => n.Beat >= 7 * beats).ToList(), 4, 4);
        Place(phraseB, 8, 8);
        Place(phraseA.Where(n => n.Beat < 3 * beats).ToList(), 12, 0);
        Place(phraseAEnd.Where(n => n.Beat >= 7 * beats).ToList(), 12, 4);
        return notes;
    }

    private static List<(double Beat, double Length, int Key, int Velocity)> Phrase(Theme theme, Random rng, int firstBar, bool resolveHome)
    {
        int beats = theme.BeatsPerBar;
        var notes = new List<(double, double, int, int)>();
        // Scale positions as indices into an extended scale; 7 is the tonic an octave up from the root.
        int position = 7 + rng.Next(0, 3) * 2;
        for (int b = 0; b < 4; b++)
        {
            int bar = firstBar + b;
            var chord = theme.Chords[bar % theme.Chords.Length];
            bool last = b == 3;
            var rhythm = last ? s_phraseEnd : s_rhythms[rng.Next(s_rhythms.Length)];
            double t = bar * beats;
            for (int i = 0; i < rhythm.Length; i++)
            {
                bool strong = Math.Abs(t % 2) < 1e-6;
                if (strong)
                {
                    // The nearest chord tone: the root, third or fifth of this bar's chord.
                    int best = position, bestDistance = int.MaxValue;
                    for (int p = 4; p <= 13; p++)
                    {
                        int degree = ((p - chord) % 7 + 7) % 7;
                        if (degree is 0 or 2 or 4 && Math.Abs(p - position) < bestDistance)
                        {
                            best = p;
                            bestDistance = Math.Abs(p - position);
                        }
                    }
                    position = best;
                }
                else
                {
                    int move = rng.Next(10) switch { < 4 => 1, < 8 => -1, 8 => 2, _ => -2 };
                    position = Math.Clamp(position + move, 4, 13);
                }
                if (last && i == rhythm.Length - 1)
                    position = resolveHome ? 7 : position;
                int velocity = (strong ? 92 : 78) + rng.Next(-6, 7);
                notes.Add((t, rhythm[i], Key(theme, position), velocity));
                t += rhythm[i];
            }
        }
        return notes;
    }

    /// <summary>The MIDI key of a position in the theme's scale (0 is the root an octave below).</summary>
    private static int Key(Theme theme, int position) =>
        theme.Root - 12 + 12 * (position / 7) + theme.Mode[position % 7];

    /// <summary>The triad on a scale degree, as keys (any octave).</summary>
    private static int[] Chord(Theme theme, int degree) =>
        [Key(theme, degree + 7), Key(theme, degree + 9), Key(theme, degree + 11)];

    /// <summary>The key moved by octaves to within six semitones below or above <paramref name="centre"/>.</summary>
    private static int Around(int key, int centre)
    {
        while (key < centre - 6) key += 12;
        while (key > centre + 6) key -= 12;
        return key;
    }

    private static void WriteGroove(MidiWriter midi, int track, Groove groove, double start, int bar, Random rng)
    {
        void Hit(int key, double beat, int velocity) => midi.Note(track, kDrums, key, start + beat, 0.25, velocity + rng.Next(-5, 6));
        bool fill = bar % 4 == 3;
        switch (groove)
        {
            case Groove.Shaker:
                for (int i = 0; i < 8; i++)
                    Hit(70, i * 0.5, i % 2 == 0 ? 60 : 44);
                Hit(36, 0, 70);
                Hit(36, 2.5, 54);
                Hit(37, 1, 50);
                Hit(37, 3, 50);
                break;
            case Groove.Taiko:
                Hit(36, 0, 110);
                Hit(41, 1.5, 90);
                Hit(36, 2, 100);
                Hit(43, 3, 84);
                if (fill)
                {
                    Hit(45, 3.5, 96);
                    Hit(43, 3.75, 100);
                }
                if (bar % 8 == 0)
                    Hit(49, 0, 80);
                break;
            case Groove.HandDrums:
                Hit(64, 0, 90);
                Hit(63, 1, 70);
                Hit(62, 1.5, 64);
                Hit(64, 2, 84);
                Hit(60, 2.75, 60);
                Hit(61, 3, 70);
                Hit(54, 1, 44);
                Hit(54, 3, 44);
                break;
            case Groove.March:
                Hit(38, 0, 92);
                Hit(38, 1, 64);
                Hit(38, 1.5, 56);
                Hit(38, 2, 84);
                Hit(38, 3, 64);
                Hit(38, 3.5, fill ? 80 : 50);
                if (fill)
                    Hit(38, 3.75, 86);
                Hit(35, 0, 80);
                Hit(35, 2, 70);
                if (bar % 8 == 0)
                    Hit(49, 0, 72);
                break;
        }
    }
}
