using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Scripting.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Moonfold.Scripting.Bench.ScriptToHostBench).Assembly).Run(args);
