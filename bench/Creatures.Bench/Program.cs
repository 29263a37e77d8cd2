using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Creatures.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Moonfold.Creatures.Bench.CreatureStageFrameBench).Assembly).Run(args);
