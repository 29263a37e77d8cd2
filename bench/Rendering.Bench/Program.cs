using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Rendering.Bench -- --filter '*'
// The windowed benchmark needs a display (DISPLAY=:99 with Xvfb); without one it measures nothing.
BenchmarkSwitcher.FromAssembly(typeof(Moonfold.Rendering.Bench.DrawListBench).Assembly).Run(args);
