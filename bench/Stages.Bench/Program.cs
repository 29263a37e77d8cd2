using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Stages.Bench -- --filter '*'   (under a display for the drawn frames)
BenchmarkSwitcher.FromAssembly(typeof(Moonfold.Stages.Bench.StageFrameBench).Assembly).Run(args);
