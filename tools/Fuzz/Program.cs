using Moonfold.Tools.Fuzz;
using Moonfold.Tools.Fuzz.Files;

// dotnet run -c Release --project tools/Fuzz -- scripts [--seed N] [--seconds S] [--inputs N] [target ...]
// dotnet run -c Release --project tools/Fuzz -- files [--seconds N] [--inputs N] [--seed N] [--only TARGET] [--replay TARGET:N] [--content DIR]
return args.Length > 0 && args[0] == "files" ? FileFuzz.Run(args[1..])
    : args.Length > 0 && args[0] == "scripts" ? ScriptFuzz.Run(args[1..])
    : Usage();

static int Usage()
{
    Console.Error.WriteLine("Usage: Moonfold.Tools.Fuzz files|scripts [options]   (see tools/Fuzz/README.md)");
    return 2;
}
