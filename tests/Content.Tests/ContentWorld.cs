/*
 * Gives a test its own engine world on a uniquely named folder under the system's temp path. The
 * constructor points the content and persistent paths at subfolders of it, and Dispose ends the
 * world before deleting the whole tree.
 */
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;


namespace Moonfold.Content.Tests;

/// <summary>A world with private content and persistent folders, torn down after the test.</summary>
public sealed class ContentWorld : IDisposable
{
    public ContentWorld()
    {
        Log.ConsoleEnabled = false;
        Folder = Path.Combine(Path.GetTempPath(), "moonfold-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        World = new World();
        World.App.DataPath = Path.Combine(Folder, "content");
        World.App.PersistentDataPath = Path.Combine(Folder, "persistent");
        // The persistent folder is not made here, so it is missing until something writes to it.
        Directory.CreateDirectory(World.App.DataPath);
    }

    public World World { get; }

    public string Folder { get; }

    public string ContentPath => World.App.DataPath;

    public string StorePath => World.App.PersistentDataPath + "/datastore/";

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        World.Dispose();
        try
        {
            // A file still held open raises an IOException, which is swallowed so that a leftover
            // folder does not fail the test.
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
