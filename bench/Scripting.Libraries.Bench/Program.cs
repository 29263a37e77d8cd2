using BenchmarkDotNet.Running;
using Moonfold.Scripting.Libraries.Bench;

// dotnet run -c Release --project bench/Scripting.Libraries.Bench -- --filter '*' --job short
// dotnet run -c Release --project bench/Scripting.Libraries.Bench -- --quick   (pb only, a few seconds)
if (args is ["--quick", ..])
{
    ProtobufBenchmarks.Quick(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
