/*
 * Runs the benchmarks in this assembly that the command-line arguments select.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Moonfold.WorldMap.Bench.MapToolBench).Assembly).Run(args);
