using System.IO.Compression;

namespace Moonfold.Engine.Assets;

/// <summary>
/// An opened bundle: a zip archive of content files, read from a file or from memory. Entries are named
/// by their path inside the archive with "/" separators. Bundles stay open until unloaded; the asset
/// system never unloads one during a run.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    private readonly ZipArchive _archive;
    private readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.Ordinal);

    private AssetBundle(string name, ZipArchive archive)
    {
        Name = name;
        _archive = archive;
        foreach (var e in archive.Entries)
        {
            // Folder entries end with "/" and hold nothing.
            if (e.FullName.Length > 0 && !e.FullName.EndsWith('/'))
                _entries[e.FullName.Replace('\\', '/')] = e;
        }
    }

    public string Name { get; }

    public bool IsUnloaded { get; private set; }

    public IReadOnlyCollection<string> EntryNames => _entries.Keys;

    /// <summary>Opens a bundle over bytes in memory (not copied); null when they are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string name = "") => LoadFromMemory(new ArraySegment<byte>(data), name);

    public static AssetBundle? LoadFromMemory(ArraySegment<byte> data, string name = "")
    {
        if (data.Array is null)
            return null;
        var stream = new MemoryStream(data.Array, data.Offset, data.Count, writable: false, publiclyVisible: true);
        return Open(stream, name);
    }

    /// <summary>Opens a bundle file, keeping it open for reading; null when the file is not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Open(stream, path);
    }

    private static AssetBundle? Open(Stream stream, string name)
    {
        try
        {
            return new AssetBundle(name, new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false));
        }
        catch (InvalidDataException)
        {
            stream.Dispose();
            return null;
        }
    }

    public bool Contains(string entry) => _entries.ContainsKey(entry);

    /// <summary>The whole content of an entry; throws when the bundle holds no such entry.</summary>
    public byte[] LoadEntryBytes(string entry)
    {
        ThrowIfUnloaded();
        if (!_entries.TryGetValue(entry, out var e))
            throw new FileNotFoundException($"The bundle '{Name}' holds no entry '{entry}'.", entry);
        // A damaged archive may claim any size for an entry: no more than its compressed data can
        // inflate to (deflate stays under about 1,032 to 1) is believed, and a short or broken stream
        // fails naming the entry.
        if (e.Length > Array.MaxLength || e.Length > e.CompressedLength * 1100L + 4096)
            throw new InvalidDataException($"The bundle '{Name}' is damaged: its entry '{entry}' claims {e.Length} bytes from {e.CompressedLength}.");
        try
        {
            // An archive reads one entry at a time; asynchronous loads read on worker threads.
            lock (_archive)
            {
                ThrowIfUnloaded();
                using var s = e.Open();
                var bytes = new byte[e.Length];
                s.ReadExactly(bytes);
                return bytes;
            }
        }
        catch (Exception x) when (x is IOException or InvalidDataException)
        {
            throw new InvalidDataException($"The bundle '{Name}' is damaged: its entry '{entry}' cannot be read: {x.Message}", x);
        }
    }

    private void ThrowIfUnloaded()
    {
        if (IsUnloaded)
            throw new ObjectDisposedException(Name, $"The bundle '{Name}' has been unloaded.");
    }

    public void Unload()
    {
        lock (_archive)
        {
            if (IsUnloaded)
                return;
            IsUnloaded = true;
            _archive.Dispose();
        }
    }

    public void Dispose() => Unload();

    public override string ToString() => Name;
}
