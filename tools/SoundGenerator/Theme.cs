namespace Moonfold.SoundGenerator;

/// <summary>How a theme keeps time on the drum channel.</summary>
public enum Groove
{
    None,
    Shaker,
    Taiko,
    HandDrums,
    March,
}

/// <summary>
/// A piece of region music, written as data: key, mode, one chord a bar (scale degrees from 0), the
/// instruments (General MIDI programs) and the groove. The composer turns it into a 16-bar loop.
/// </summary>
public sealed record Theme(
    string Name,
    double Bpm,
    int Root,
    int[] Mode,
    int[] Chords,
    int Lead,
    int Pad,
    int Bass,
    int? Arp,
    Groove Groove,
    int Seed,
    int BeatsPerBar = 4)
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] Lydian = [0, 2, 4, 6, 7, 9, 11];
    public static readonly int[] Hijaz = [0, 1, 4, 5, 7, 8, 10];

    /// <summary>The game's themes: the title and one per region.</summary>
    public static readonly Theme[] All =
    [
        // A calm piano over strings and a harp: the title.
        new("Title", 80, 62, Major, [0, 4, 5, 3, 0, 4, 3, 4], Lead: 0, Pad: 49, Bass: 32, Arp: 46, Groove.None, Seed: 11),
        // Flute and nylon guitar in a bright major, a shaker: the forest.
        new("Forest", 104, 67, Major, [0, 3, 4, 0, 5, 3, 1, 4], Lead: 73, Pad: 48, Bass: 32, Arp: 24, Groove.Shaker, Seed: 23),
        // Horns over low strings in minor, taiko drums: the volcano.
        new("Volcano", 96, 50, Minor, [0, 5, 6, 4, 0, 5, 3, 4], Lead: 60, Pad: 48, Bass: 43, Arp: null, Groove.Taiko, Seed: 37),
        // Celesta and a music box over a choir in lydian, no drums: the snowberg.
        new("Snowberg", 72, 64, Lydian, [0, 1, 0, 1, 5, 3, 4, 4], Lead: 8, Pad: 52, Bass: 33, Arp: 10, Groove.None, Seed: 41),
        // An oboe in the hijaz mode over a warm pad, hand drums: the desert.
        new("Desert", 92, 64, Hijaz, [0, 1, 0, 6, 5, 1, 0, 0], Lead: 68, Pad: 89, Bass: 32, Arp: 46, Groove.HandDrums, Seed: 53),
        // A kalimba over a warm pad and a marimba, a soft shaker, at night: the tutorial's lantern garden.
        new("Guide", 88, 65, Major, [0, 5, 3, 4, 0, 5, 1, 4], Lead: 108, Pad: 89, Bass: 32, Arp: 12, Groove.Shaker, Seed: 79),
        // Trumpet and strings over a tuba, a marching snare: the castle.
        new("Castle", 112, 58, Major, [0, 3, 4, 0, 5, 1, 4, 0], Lead: 56, Pad: 48, Bass: 58, Arp: null, Groove.March, Seed: 67),
    ];
}
