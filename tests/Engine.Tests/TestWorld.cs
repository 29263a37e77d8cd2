/*
 * Gives each test its own World whose data paths lie in a fresh temporary folder, so tests share
 * no files. The constructor makes the folder and points the world at it; WriteFile then puts
 * content there and Frames advances the world. Dispose tears down the world before it deletes the
 * folder.
 */
using Moonfold.Engine.App;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Tests;

/// <summary>A world with a private data folder, torn down after the test.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        Log.ConsoleEnabled = false;
        Folder = Path.Combine(Path.GetTempPath(), "moonfold-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        World = new World();
        World.App.DataPath = Folder;
        World.App.PersistentDataPath = Path.Combine(Folder, "persistent");
    }

    public World World { get; }

    public string Folder { get; }

    /// <summary>Runs frames of a fixed length (default 1/60 s).</summary>
    public void Frames(int count, float delta = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
            World.RunFrame(delta);
    }

    public string WriteFile(string relative, string text)
    {
        var path = Path.Combine(Folder, relative);
        // The relative path may hold subfolders, as in Scenes/A.scene.json; CreateDirectory does
        // nothing if they exist.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        World.Dispose();
        try
        {
            // A folder that cannot be deleted because a file is in use stays behind; it does not
            // fail the test.
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
