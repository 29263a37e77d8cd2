using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Scripting.NLuaBench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Moonfold.Scripting.NLuaBench.NLuaScriptToHostBench).Assembly).Run(args);
