namespace Moonfold.Game;

/// <summary>
/// The run's hold on its data folder: one game process at a time writes the settings, the scripts' data
/// files and the log there. The hold is an exclusive lock on <see cref="FileName"/> in the folder, which
/// the system drops when the process ends, however it ends, so a killed game never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "Moonfold.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the folder, creating it when needed; throws <see cref="GameStartException"/> naming the folder
    /// when another process holds it or it cannot be written.
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // An exclusive share is an exclusive lock of the whole file on every system .NET runs on.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException e)
        {
            throw new GameStartException($"{folder}: the data folder cannot be written ({e.Message})", e);
        }
        catch (IOException e) when (File.Exists(path))
        {
            throw new GameStartException(
                $"{folder}: the data folder is in use by another Moonfold that is running; quit that one first, " +
                $"or give this one a folder of its own with {Engine.App.ApplicationState.DataDirEnvironmentVariable}", e);
        }
        catch (IOException e)
        {
            throw new GameStartException($"{folder}: the data folder cannot be written ({e.Message})", e);
        }
    }

    public void Dispose() => _file.Dispose();
}
