/*
 * Loads damaged files one at a time and sorts each result into loaded, refused or finding. Run
 * parses the options, copies the built content to a temporary folder, makes the targets and passes
 * them to Loop, which cycles through them, or to Replay, which repeats one input. Both call
 * RunOne, which puts the damaged file into the shared working copy, loads it and then restores the
 * seed file. Since that folder is shared, inputs must not run in parallel. Exit codes are 0 for no
 * finding, 1 for a finding and 2 for an unknown option or missing content.
 */
using System.Diagnostics;
using System.Globalization;

namespace Moonfold.Tools.Fuzz.Files;

/// <summary>
/// The file fuzz run: damaged copies of the built content's files (and of the fonts, audio and settings
/// files the game reads), each loaded through the production loaders in a new world, in turn by kind.
/// Input N of a target is made from the seed and N alone, so a run repeats and one input can be replayed.
/// An input passes when it loads or fails with a loader's own error (<see cref="FileTargets.IsClearError"/>);
/// any other exception is a finding, as is an error line with an exception in the log of a frame run after
/// the load, and an input that takes over ten seconds is reported while it runs.
/// </summary>
public static class FileFuzz
{
    /// <summary>
    /// One distinct failure. Input and Detail stay those of the first input that hit it; repeats
    /// only raise Count.
    /// </summary>
    private sealed class Finding(string key, string input, string detail)
    {
        public string Key { get; } = key;
        public string Input { get; } = input;
        public string Detail { get; } = detail;
        public int Count { get; set; } = 1;
    }

    public static int Run(string[] args)
    {
        int seconds = 60, seed = 1;
        long maxInputs = long.MaxValue;
        string? only = null, replay = null, content = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances i onto the value, so the loop's own i++ lands on the next option: with
            // --seed at 0, Next returns args[1] and the loop goes on at 2. When the value is
            // missing, i has not moved and the message still names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--inputs": maxInputs = long.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--only": only = Next(); break;
                case "--replay": replay = Next(); break;
                case "--content": content = Next(); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        content ??= BuiltContent();
        if (content is null || !File.Exists(Path.Combine(content, "catalog.json")))
        {
            Console.Error.WriteLine("No built content: build the solution (src/Game/bin/Release/net10.0/content) or pass --content DIR.");
            return 2;
        }

        // Inputs overwrite files in place, so they run on a copy, which the finally deletes even
        // when a run throws.
        var scratch = Directory.CreateTempSubdirectory("moonfold-fuzz-");
        try
        {
            var work = Path.Combine(scratch.FullName, "content");
            Copy(content, work);
            FileTargets.AddExtras(work, FileTargets.Make(work));
            // Made again so the catalogue's seed is the one with the extra files in it.
            var targets = FileTargets.Make(work);
            // Case-sensitive substring, applied to a replay too. Filtering does not change what an
            // input contains, because its bytes depend on the target's name and index and not on
            // its place in the list.
            if (only is not null)
                targets = targets.Where(t => t.Name.Contains(only, StringComparison.Ordinal)).ToList();
            var space = new Workspace(work, scratch.FullName);
            return replay is null ? Loop(space, targets, seed, seconds, maxInputs) : Replay(space, targets, seed, replay);
        }
        finally
        {
            scratch.Delete(true);
        }
    }

    private static int Loop(Workspace space, List<FileTarget> targets, int seed, int seconds, long maxInputs)
    {
        var findings = new Dictionary<string, Finding>();
        // Target names must be unique, or ToDictionary throws. Inputs doubles as the index of the
        // target's next input.
        var perTarget = targets.ToDictionary(t => t.Name, _ => (Inputs: 0L, Refused: 0L));
        var clock = Stopwatch.StartNew();
        string current = "";
        var started = clock.Elapsed;
        // Runs on a pool thread, so it can report while the loop is stuck inside a load. It only
        // prints and stops nothing; with a tick each 10 s, a slow input is first reported 10 to 20
        // s after it starts.
        using var watchdog = new Timer(_ =>
        {
            var c = Volatile.Read(ref current);
            if (clock.Elapsed - started > TimeSpan.FromSeconds(10))
                Console.WriteLine($"  slow: {c} has run for {(clock.Elapsed - started).TotalSeconds:F0} s");
        }, null, 10000, 10000);

        long n = 0;
        var nextReport = TimeSpan.FromSeconds(30);
        // Both limits are checked between inputs only, so a long load can run past the time given.
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds) && n < maxInputs)
        {
            // With three targets, n = 0 to 5 picks 0, 1, 2, 0, 1, 2, and each target sees its own
            // indexes 0 and 1.
            var target = targets[(int)(n % targets.Count)];
            long index = perTarget[target.Name].Inputs;
            Volatile.Write(ref current, $"{target.Name}:{index}");
            started = clock.Elapsed;
            var outcome = RunOne(space, target, seed, index, out var detail);
            var (inputs, refused) = perTarget[target.Name];
            perTarget[target.Name] = (inputs + 1, refused + (outcome == Outcome.Refused ? 1 : 0));
            if (outcome == Outcome.Finding)
            {
                // Only the first word of the target's name goes into the key, so two scenes
                // failing at the same frame count as one finding.
                var key = $"{target.Name.Split(' ')[0]}: {Where(detail)}";
                if (findings.TryGetValue(key, out var f))
                    f.Count++;
                else
                    findings[key] = new Finding(key, $"{target.Name}:{index}", detail);
            }
            n++;
            if (clock.Elapsed > nextReport)
            {
                Console.WriteLine($"{clock.Elapsed.TotalSeconds:F0} s: {n} inputs, {findings.Count} distinct findings");
                nextReport += TimeSpan.FromSeconds(30);
            }
        }

        Console.WriteLine($"seed {seed}: {n} inputs in {clock.Elapsed.TotalSeconds:F0} s");
        foreach (var (name, (inputs, refused)) in perTarget.Where(p => p.Value.Inputs > 0))
            Console.WriteLine($"  {name}: {inputs} inputs, {refused} refused with the loader's error");
        if (findings.Count == 0)
        {
            Console.WriteLine("no finding: every input loaded or was refused with the loader's own error; no crash");
            return 0;
        }
        Console.WriteLine($"{findings.Count} distinct findings:");
        // The printed input replays only under the same seed, which is part of what RunOne hashes.
        foreach (var f in findings.Values)
            Console.WriteLine($"- {f.Key} ({f.Count}x), first at --replay '{f.Input}'\n    {f.Detail.Replace("\n", "\n    ", StringComparison.Ordinal)}");
        return 1;
    }

    private static int Replay(Workspace space, List<FileTarget> targets, int seed, string which)
    {
        // The last colon is the separator, as a name built from a file name may hold colons while
        // the index cannot.
        int colon = which.LastIndexOf(':');
        // Throws unless exactly one target has this name, which includes a target that --only has
        // filtered out.
        var target = targets.Single(t => t.Name == which[..colon]);
        var outcome = RunOne(space, target, seed, long.Parse(which[(colon + 1)..], CultureInfo.InvariantCulture), out var detail);
        Console.WriteLine($"{which}: {outcome}\n{detail}");
        return outcome == Outcome.Finding ? 1 : 0;
    }

    private enum Outcome
    {
        Loaded,
        Refused,
        Finding,
    }

    private static Outcome RunOne(Workspace space, FileTarget target, int seed, long index, out string detail)
    {
        // Changing this string's format changes every input, and replay strings noted earlier
        // would then give other bytes.
        var rng = new Random(Stable($"{seed}|{target.Name}|{index}"));
        var bytes = Mutator.Mutate(target.Seed, rng, target.Text);
        var file = target.Encode is null ? bytes : target.Encode(bytes);
        // Null where no content file is replaced: fonts load straight from the bytes, and the
        // settings target writes its own file to the data folder.
        string? path = target.RelativePath.Length == 0 || target.Name == "settings" ? null : Path.Combine(space.Content, target.RelativePath);
        var errors = new List<string>();
        try
        {
            if (path is not null)
                File.WriteAllBytes(path, file);
            // Many targets ignore the bytes passed here and read the file by its address, so it
            // has to be written first.
            target.Load(space, file);
            detail = "";
            return Outcome.Loaded;
        }
        catch (Exception e) when (FileTargets.IsClearError(e))
        {
            detail = e.Message;
            return Outcome.Refused;
        }
        catch (Exception e)
        {
            // Where relies on this layout: the type before the first colon, the stack frames on
            // later lines.
            detail = $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}";
            return Outcome.Finding;
        }
        finally
        {
            // Puts the intact file back, or a damaged catalogue would spoil the loads of the
            // targets after it. A seed kept in plain form is encoded again on the way.
            if (path is not null)
                File.WriteAllBytes(path, target.Encode is null ? target.Seed : target.Encode(target.Seed));
        }
    }

    /// <summary>A finding's kind: its exception type and the first frame of the game's code it came through.</summary>
    private static string Where(string detail)
    {
        var lines = detail.Split('\n');
        // Frames of the tools are skipped because the fuzzer itself is on each stack. With no
        // frame of the game, the key has the exception type alone.
        var frame = lines.Skip(1).Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("at Moonfold.", StringComparison.Ordinal) && !l.StartsWith("at Moonfold.Tools.", StringComparison.Ordinal));
        int cut = frame?.IndexOf(" in ", StringComparison.Ordinal) ?? -1;
        return $"{lines[0].Split(':')[0]} {(cut > 0 ? frame![..cut] : frame)}";
    }

    /// <summary>A hash of a name that is the same in every process (string hashes are randomised per process).</summary>
    private static int Stable(string s)
    {
        unchecked
        {
            // Overflow wraps instead of throwing, so long strings are fine. For "a" the result is
            // 17 * 31 + 97 = 624.
            int h = 17;
            foreach (char c in s)
                h = h * 31 + c;
            return h;
        }
    }

    /// <summary>
    /// Climbs from the program's folder to the one holding the solution file, and gives null if
    /// none does. The path returned may not exist; Run checks it for the catalogue.
    /// </summary>
    private static string? BuiltContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Moonfold.sln")))
            dir = dir.Parent;
        return dir is null ? null : Path.Combine(dir.FullName, "src", "Game", "bin", "Release", "net10.0", "content");
    }

    /// <summary>
    /// The destination must be fresh, since File.Copy throws on an existing file. Empty folders are
    /// not carried over.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }
}
