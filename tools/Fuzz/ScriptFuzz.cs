using System.Diagnostics;
using System.Globalization;
using Moonfold.Scripting;

namespace Moonfold.Tools.Fuzz;

/// <summary>
/// Usage: Fuzz [--seed N] [--seconds S] [--inputs N] [target ...]
/// targets: pb.decode pb.load struct.unpack loadstring calls (default: all, in this order)
/// --seconds: how long each target runs (default 30); --inputs: stop a target after N inputs instead.
/// Input i of a target is made from its own generator, seeded from the seed and i, so a run repeats
/// exactly (the calls target also passes on what earlier calls returned: repeat it from the start). A
/// crash ends the process: the last progress line says which target and about which input.
/// </summary>
internal static class ScriptFuzz
{
    public static int Run(string[] args)
    {
        var seed = 1;
        var seconds = 30.0;
        long? inputs = null;
        var chosen = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--inputs": inputs = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: chosen.Add(args[i]); break;
            }
        }

        Func<IFuzzTarget>[] all = [() => new PbTarget(load: false), () => new PbTarget(load: true), () => new StructTarget(), () => new ChunkTarget(), () => new CallsTarget()];
        long total = 0, faults = 0;
        foreach (var make in all)
        {
            using var target = make();
            if (chosen.Count > 0 && !chosen.Contains(target.Name))
                continue;
            var state = target.Open();
            var outcomes = new SortedDictionary<string, long>(StringComparer.Ordinal);
            var clock = Stopwatch.StartNew();
            var lastReport = 0.0;
            long n = 0, slowest = 0;
            var slowestTime = TimeSpan.Zero;
            while (inputs is { } max ? n < max : clock.Elapsed.TotalSeconds < seconds)
            {
                var rng = new Random(unchecked((seed * 1_000_003) + (int)n));
                string outcome;
                var started = Stopwatch.GetTimestamp();
                try
                {
                    outcome = target.Run(rng);
                }
                catch (Exception e)
                {
                    // every bad input must come back as a script error inside the state, never as a host exception
                    outcome = "HOST FAULT " + e.GetType().Name;
                    if (faults++ < 10)
                        Console.WriteLine($"  {target.Name} input {n}: {e}");
                    state.ClearStack();
                }
                if (state.Top != 0)
                {
                    faults++;
                    Console.WriteLine($"  {target.Name} input {n}: {state.Top} values left on the stack");
                    state.ClearStack();
                }
                var took = Stopwatch.GetElapsedTime(started);
                if (took > slowestTime)
                    (slowest, slowestTime) = (n, took);
                outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
                n++;
                if (n % 5000 == 0 && (double)state.DoStringResults("return 1 + 1")[0]! != 2)
                    throw new InvalidOperationException($"the state stopped working after input {n} of {target.Name}");
                if (clock.Elapsed.TotalSeconds - lastReport >= 10)
                {
                    lastReport = clock.Elapsed.TotalSeconds;
                    Console.WriteLine($"  {target.Name}: {n} inputs, {state.MemoryUsed / 1024} KiB in the state");
                }
            }
            total += n;
            var parts = string.Join(", ", outcomes.Select(o => $"{o.Key} {o.Value}"));
            Console.WriteLine($"{target.Name}: {n} inputs in {clock.Elapsed.TotalSeconds:F0} s ({parts}); " +
                $"slowest input {slowest} ({slowestTime.TotalMilliseconds:F0} ms); " +
                $"state memory {state.MemoryUsed / 1024} KiB, process {Environment.WorkingSet >> 20} MiB");
        }
        Console.WriteLine($"seed {seed}: {total} inputs, {faults} host faults, no crash");
        return faults == 0 ? 0 : 1;
    }
}
