/*
 * Builds a zip archive in memory from pairs of entry name and text, with each text stored as
 * UTF-8.
 */
using System.IO.Compression;
using System.Text;

namespace Moonfold.TestSupport;

/// <summary>Plain bundle bytes (a zip archive) of named text entries.</summary>
public static class BundleFiles
{
    public static byte[] Zip(params (string Entry, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        // Disposing the archive writes its central directory, so the bytes are complete only after
        // this block; leaveOpen keeps the stream open for ToArray.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entry, text) in entries)
            {
                using var s = zip.CreateEntry(entry).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return memory.ToArray();
    }
}
