using Moonfold.ModelGenerator;

// Writes the generated models into content/Models, their sound into content/Audio/Board and the regions'
// stage scenery into content/Stages, under the content folder given as the first argument (else the
// repository's content/).
var content = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "content");
var models = Path.Combine(content, "Models");
Directory.CreateDirectory(Path.Combine(models, "Meshes"));

Meshes.WriteAll(Path.Combine(models, "Meshes"));
Models.WriteAll(models);
Creatures.WriteAll(models);
Sounds.WriteAll(Path.Combine(content, "Audio", "Board"));
StageScenery.WriteAll(Path.Combine(content, "Stages"));
Console.WriteLine($"wrote {models} and {Path.Combine(content, "Audio", "Board")}");

static string FindRepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Moonfold.sln")))
            return dir.FullName;
    }
    throw new InvalidOperationException("Moonfold.sln not found above " + AppContext.BaseDirectory);
}
