using System.Globalization;

namespace Moonfold.Engine.App;

/// <summary>
/// Kill-safe replacement of a file in the persistent data folder: the new content goes to a temporary
/// file, flushed to disk, that is then renamed over the old one, so a process killed mid-save leaves the
/// old file or the new one, never a torn one. Temporary files live in the data folder's own
/// <see cref="TempFolderName"/> folder, which no script's data file can reach, under a name that carries
/// the process id, so two processes on one data folder never write the same temporary file.
/// </summary>
public static class KillSafeFile
{
    public const string TempFolderName = ".saving";

    /// <summary>The temporary file this process writes the next content of <paramref name="path"/> to.</summary>
    public static string TempPathFor(string dataFolder, string path) =>
        Path.Combine(dataFolder, TempFolderName,
            string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(path)}.{Environment.ProcessId}.tmp"));

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="tempPath"/> and renames it over <paramref name="path"/>.
    /// On failure the temporary file is removed, the old file stays and the exception is thrown.
    /// </summary>
    public static void Replace(string path, string tempPath, ReadOnlySpan<byte> bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(tempPath)!);
            using (var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
