using System.Text;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;

namespace Moonfold.TestSupport;

/// <summary>
/// A world whose data and persistent folders lie in a fresh temporary folder, deleted at dispose. Its log
/// stays off the console and is captured in <see cref="Log"/>.
/// </summary>
public sealed class TestWorld : IDisposable
{
    /// <param name="dataFolder">The data folder below <see cref="Folder"/> (created here), or null for the folder itself.</param>
    public TestWorld(string? dataFolder = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "moonfold-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        World = new World();
        World.Log.ConsoleEnabled = false;
        Log = new LogCapture(World.Log);
        World.App.DataPath = dataFolder is null ? Folder : Directory.CreateDirectory(Path.Combine(Folder, dataFolder)).FullName;
        World.App.PersistentDataPath = Path.Combine(Folder, "persistent");
    }

    public World World { get; }

    public string Folder { get; }

    public string DataPath => World.App.DataPath;

    /// <summary>What this world logged since it was made.</summary>
    public LogCapture Log { get; }

    /// <summary>Runs frames of a fixed length (default 1/60 s).</summary>
    public void Frames(int count, float delta = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
            World.RunFrame(delta);
    }

    /// <summary>Writes a file at a path relative to <see cref="Folder"/>, making its folders; returns the full path.</summary>
    public string WriteFile(string relative, byte[] bytes)
    {
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string WriteFile(string relative, string text) => WriteFile(relative, Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
