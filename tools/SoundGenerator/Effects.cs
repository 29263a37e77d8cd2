namespace Moonfold.SoundGenerator;

/// <summary>The game's sound effects, synthesised: name and the sound.</summary>
public static class Effects
{
    public static IEnumerable<(string Name, Sound Sound)> All()
    {
        // A soft wooden click for buttons and clicked characters.
        yield return ("Click", new Sound(0.12)
            .Tone(0, 0.06, t => 1400 - 6000 * t, Sound.Strike(0.001, 0.012), Wave.Triangle)
            .Noise(0, 0.03, _ => 3500, Sound.Strike(0.0005, 0.006), 1)
            .Room(0.12).Normalize(0.7f));
        // A bubble pop: a quick upward sweep.
        yield return ("Pop", Pop(new Sound(0.25), 0, 320, 1).Room().Normalize(0.75f));
        // Several pops at rising pitches: tiles appearing on the map.
        var pops = new Sound(0.9);
        for (int i = 0; i < 6; i++)
            Pop(pops, i * 0.11, 300 + i * 55, i + 2);
        yield return ("Pops", pops.Room().Normalize(0.75f));
        // A tiny tick for each step of revealed text.
        yield return ("Tick", new Sound(0.05)
            .Tone(0, 0.03, _ => 2600, Sound.Strike(0.0005, 0.005), Wave.Triangle)
            .Normalize(0.45f));
        // A block sliding: a soft thump and a brushed swish.
        yield return ("Move", new Sound(0.45)
            .Tone(0, 0.18, t => 160 - 200 * t, Sound.Strike(0.003, 0.05))
            .Noise(0, 0.4, t => 900 + 2500 * t, t => Math.Sin(Math.PI * Math.Min(1, t / 0.4)) * 0.5, 7)
            .Room().Normalize(0.7f));
        // A throw: air rushing past, rising then falling.
        yield return ("Throw", new Sound(0.5)
            .Noise(0, 0.45, t => 600 + 4000 * Math.Sin(Math.PI * t / 0.45), t => Math.Pow(Math.Sin(Math.PI * t / 0.45), 2), 11)
            .Normalize(0.7f));
        // A splash into lava or water: a burst of noise with bubbling after it.
        var splash = new Sound(1.0)
            .Noise(0, 0.7, t => 5000 * Math.Exp(-t * 4) + 400, Sound.Strike(0.004, 0.18), 13);
        for (int i = 0; i < 5; i++)
            Pop(splash, 0.18 + i * 0.12, 180 + i * 40, 20 + i, 0.35);
        yield return ("Splash", splash.Room(0.25).Normalize(0.75f));
        // A hit: a low thump with a sharp front.
        yield return ("Hit", new Sound(0.35)
            .Tone(0, 0.3, t => 110 * Math.Exp(-t * 6) + 45, Sound.Strike(0.002, 0.08))
            .Noise(0, 0.05, _ => 6000, Sound.Strike(0.0005, 0.01), 17)
            .Room().Normalize(0.85f));
        // Rebirth: a rising arpeggio of bells with a shimmer.
        var rebirth = new Sound(1.8);
        double[] keys = [523.25, 659.25, 783.99, 1046.5, 1318.5];
        for (int i = 0; i < keys.Length; i++)
        {
            double f = keys[i];
            rebirth.Tone(i * 0.14, 1.2, _ => f, Sound.Strike(0.003, 0.35))
                   .Tone(i * 0.14, 1.0, _ => f * 2.76, t => Sound.Strike(0.002, 0.12)(t) * 0.3);
        }
        yield return ("Rebirth", rebirth.Room(0.3).Normalize(0.7f));
        // A notice: two soft chimes.
        yield return ("Notice", new Sound(0.8)
            .Tone(0, 0.6, _ => 880, Sound.Strike(0.003, 0.2))
            .Tone(0.12, 0.6, _ => 1318.5, Sound.Strike(0.003, 0.25))
            .Room(0.25).Normalize(0.6f));
        // A jump: a springy upward bend.
        yield return ("Jump", new Sound(0.3)
            .Tone(0, 0.25, t => 220 + 900 * t * t * 16, Sound.Strike(0.005, 0.08), Wave.Triangle)
            .Normalize(0.6f));
        // Digging: gritty scrapes.
        var dig = new Sound(0.6);
        for (int i = 0; i < 3; i++)
            dig.Noise(i * 0.17, 0.12, _ => 1800, Sound.Strike(0.004, 0.03), 30 + i);
        yield return ("Dig", dig.Room().Normalize(0.7f));
    }

    private static Sound Pop(Sound s, double start, double baseFrequency, int seed, double level = 1)
    {
        var rng = new Random(seed);
        double f0 = baseFrequency * (0.9 + 0.2 * rng.NextDouble());
        return s.Tone(start, 0.09, t => f0 + 2400 * t * (1 + t * 30), t => Sound.Strike(0.002, 0.025)(t) * level);
    }
}
