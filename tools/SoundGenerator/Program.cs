using System.Diagnostics;
using Moonfold.SoundGenerator;

// Generates the demo game's music (scores written as MIDI, rendered with FluidSynth and the General MIDI
// SoundFont of Debian's fluid-soundfont-gm) and its sound effects (synthesised here), encoded as Ogg
// Vorbis into content/Audio/Music and content/Audio/Effects. Needs: apt-get install fluidsynth
// fluid-soundfont-gm vorbis-tools. Output folder: the first argument, else content/Audio.
var root = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "content", "Audio");
const string kSoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";
foreach (var tool in new[] { "fluidsynth", "oggenc" })
{
    if (!OnPath(tool))
    {
        Console.Error.WriteLine($"{tool} is not installed: apt-get install fluidsynth fluid-soundfont-gm vorbis-tools");
        return 2;
    }
}
if (!File.Exists(kSoundFont))
{
    Console.Error.WriteLine($"{kSoundFont} is missing: apt-get install fluid-soundfont-gm");
    return 2;
}

var work = Directory.CreateTempSubdirectory("moonfold-sound-");
try
{
    Directory.CreateDirectory(Path.Combine(root, "Effects"));
    Directory.CreateDirectory(Path.Combine(root, "Music"));
    foreach (var (name, sound) in Effects.All())
    {
        var wav = Path.Combine(work.FullName, name + ".wav");
        sound.SaveWav(wav);
        Encode(wav, Path.Combine(root, "Effects", name + ".ogg"), quality: 3);
    }
    foreach (var theme in Theme.All)
    {
        var mid = Path.Combine(work.FullName, theme.Name + ".mid");
        var midi = Composer.Compose(theme, out long endTick);
        // Two bars more than the loop, so that the reverb's tail is rendered and can be folded back.
        midi.Save(mid, endTick + 2 * theme.BeatsPerBar * MidiWriter.TicksPerBeat);
        var raw = Path.Combine(work.FullName, theme.Name + ".raw.wav");
        Run("fluidsynth", "-ni", "-q", "-r", "44100", "-g", "0.55", "-F", raw, kSoundFont, mid);
        double seconds = Composer.Bars * theme.BeatsPerBar * 60.0 / theme.Bpm;
        var loop = Path.Combine(work.FullName, theme.Name + ".wav");
        Loop.Fold(raw, loop, seconds);
        Encode(loop, Path.Combine(root, "Music", theme.Name + ".ogg"), quality: 1);
    }
}
finally
{
    work.Delete(recursive: true);
}
Console.WriteLine($"Sounds written to {root}");
return 0;

static void Encode(string wav, string ogg, int quality) => Run("oggenc", "-Q", "-q", quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "-o", ogg, wav);

static void Run(string file, params string[] arguments)
{
    var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in arguments)
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0)
        throw new InvalidOperationException($"{file} failed ({p.ExitCode}): {output}");
}

static bool OnPath(string tool) =>
    (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

static string FindRepoRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Moonfold.sln")))
        dir = dir.Parent;
    return dir?.FullName ?? Directory.GetCurrentDirectory();
}
