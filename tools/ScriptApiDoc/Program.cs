/*
 * Writes the text from ScriptApiDocument.Write to a file, finding the default location by walking
 * up from the current directory to Moonfold.sln.
 */
using Moonfold.Tools.ScriptApiDoc;

// Usage: ScriptApiDoc [output path]; default: docs/script-api.md under the repository root.
var output = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "docs", "script-api.md");
// GetFullPath comes first because a bare "api.md" has an empty directory name, which
// CreateDirectory rejects.
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllText(output, ScriptApiDocument.Write());
Console.WriteLine("wrote " + output);

static string FindRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Moonfold.sln")))
            return dir.FullName;
    throw new InvalidOperationException("run from inside the repository (Moonfold.sln not found)");
}
