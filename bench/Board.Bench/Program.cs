using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Board.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Moonfold.Board.Bench.BoardFrameBench).Assembly).Run(args);
