/*
 * Run drives one build from start to end: it loads the manifest, walks the content, sends each
 * file either to a loose copy or to its bundle's list, packs the bundles and writes the catalogue
 * last. The catalogue and the set of written paths grow side by side: the first describes the new
 * output, the second tells RemoveStale what to keep. RemoveStale reads the old catalogue, so it
 * has to run before the new one takes its place. Output files all pass through WriteAtomically,
 * which moves a finished temporary file over the target.
 */
using System.IO.Compression;
using Moonfold.Content.Encryption;
using Moonfold.Engine.Assets;

namespace Moonfold.ContentBuilder;

/// <summary>
/// Builds the game's content folder from the source content: loose files copied as they are, the
/// manifest's bundles packed as zip archives under "bundles/" (encrypted ones through
/// <see cref="EncryptionUtility.Encrypt"/>), and "catalog.json" with every file's address (its path
/// under the content root, plus "X" for a template "X.template.json"). Files the previous build wrote
/// and this one did not are removed; nothing else in the output folder is touched.
/// </summary>
public static class ContentBuild
{
    public const string BundleFolder = "bundles";

    /// <summary>The provider the host registers for encrypted bundles (its class name in the host).</summary>
    public const string EncryptedBundleProvider = "CustomAssetBundleProvider";

    // Fixed entry times keep unencrypted bundles byte-identical when their files have not changed.
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// These formats are already compressed, so Pack stores them as they are; deflating them again
    /// costs time and gains little. The comparison ignores case, so ".PNG" counts too.
    /// </summary>
    private static readonly HashSet<string> s_storedEndings = new(StringComparer.OrdinalIgnoreCase) { ".png", ".ogg", ".jpg", ".glb", ".zip" };

    /// <summary>
    /// The first bad file throws and ends the build. Loose files copied before that stay in the
    /// output, and the old catalogue is still in place for the next build to clean up from.
    /// </summary>
    public static BuildReport Run(string contentDir, string outDir)
    {
        contentDir = Path.GetFullPath(contentDir);
        outDir = Path.GetFullPath(outDir);
        if (!Directory.Exists(contentDir))
            throw new ContentBuildException($"there is no content folder '{contentDir}'");
        // An output folder inside the content would be walked as content by the next build.
        if (IsInside(contentDir, outDir) || outDir == contentDir)
            throw new ContentBuildException($"the output folder '{outDir}' must not be inside the content folder");
        var manifest = ContentManifest.Load(contentDir);

        var catalog = new AssetCatalog();
        var written = new HashSet<string>(StringComparer.Ordinal);
        var bundled = new Dictionary<string, List<(string Relative, string Full)>>(StringComparer.Ordinal);
        // Each bundle gets a list up front, so the loops below can index by name, and a bundle
        // that matches no file still becomes an empty archive.
        foreach (var b in manifest.Bundles)
            bundled[b.Name] = new();

        int loose = 0;
        foreach (var full in EnumerateContent(contentDir))
        {
            // Addresses use '/' on every platform, so "UI\a.png" on Windows becomes "UI/a.png"
            // before any comparison or lookup.
            var relative = Path.GetRelativePath(contentDir, full).Replace(Path.DirectorySeparatorChar, '/');
            if (relative == ContentManifest.FileName)
                continue;
            if (relative == AssetCatalog.FileName)
                throw new ContentBuildException($"{full}: '{AssetCatalog.FileName}' is the name of the built catalogue; rename the file");
            if (!ContentPath.IsSafeRelative(relative))
                throw new ContentBuildException($"{full}: a content file name may not hold '\\', ':' or NUL");
            var kind = AssetKinds.FromPath(relative, manifest.Kinds);
            var bundle = manifest.BundleOf(relative);
            if (bundle is null)
            {
                // Only loose files reach this test; a source file under this folder is accepted
                // when the manifest puts it in a bundle, because it then ends up inside an
                // archive.
                if (relative.StartsWith(BundleFolder + "/", StringComparison.Ordinal))
                    throw new ContentBuildException($"{full}: the folder '{BundleFolder}' is where built bundles go; move the file or put it in a bundle");
                CopyIfChanged(full, Path.Combine(outDir, relative));
                written.Add(relative);
                catalog.Assets[relative] = new CatalogEntry(relative, kind);
                loose++;
            }
            else
            {
                bundled[bundle.Name].Add((relative, full));
                catalog.Assets[relative] = new CatalogEntry(relative, kind, bundle.Name);
            }
        }

        int encrypted = 0, bundledFiles = 0;
        foreach (var b in manifest.Bundles)
        {
            var relative = $"{BundleFolder}/{b.Name}.bundle";
            var bytes = Pack(bundled[b.Name]);
            if (b.Encrypted)
            {
                bytes = EncryptionUtility.Encrypt(bytes);
                encrypted++;
                // Encrypted bundles are written on every build without a comparison; only plain
                // ones can be left untouched.
                WriteAtomically(Path.Combine(outDir, relative), bytes);
            }
            else
            {
                WriteIfChanged(Path.Combine(outDir, relative), bytes);
            }
            written.Add(relative);
            bundledFiles += bundled[b.Name].Count;
            catalog.Bundles[b.Name] = new CatalogBundle(relative, b.Encrypted ? EncryptedBundleProvider : nameof(AssetBundleProvider));
        }

        // Runs after both loops, when loose and bundled assets are all in the catalogue for
        // aliases to be added.
        catalog.AddTemplateAliases();

        var catalogPath = Path.Combine(outDir, AssetCatalog.FileName);
        int removed = RemoveStale(catalogPath, outDir, written);
        WriteAtomically(catalogPath, System.Text.Encoding.UTF8.GetBytes(catalog.ToJson() + "\n"));
        return new BuildReport(loose, manifest.Bundles.Count, encrypted, bundledFiles, removed, catalogPath);
    }

    /// <summary>
    /// Yields a folder's files before those of its subfolders, in ordinal order, so the walk does
    /// not depend on the order the file system reports.
    /// </summary>
    private static IEnumerable<string> EnumerateContent(string dir)
    {
        // Hidden files and folders (editor state, version control) are not content.
        foreach (var f in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
        {
            if (!Path.GetFileName(f).StartsWith('.'))
                yield return f;
        }
        foreach (var d in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(d).StartsWith('.'))
                continue;
            foreach (var f in EnumerateContent(d))
                yield return f;
        }
    }

    private static byte[] Pack(List<(string Relative, string Full)> files)
    {
        using var memory = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must close before
        // ToArray; leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Sorting by the whole path fixes the entry order: the walk gives "b.txt" before
            // "a/x.txt", the archive holds them the other way round.
            foreach (var (relative, full) in files.OrderBy(f => f.Relative, StringComparer.Ordinal))
            {
                var level = s_storedEndings.Contains(Path.GetExtension(relative)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var entry = zip.CreateEntry(relative, level);
                // Has to be set before Open, because an archive in create mode freezes an entry's
                // time once writing has begun.
                entry.LastWriteTime = s_entryTime;
                using var target = entry.Open();
                using var source = File.OpenRead(full);
                source.CopyTo(target);
            }
        }
        return memory.ToArray();
    }

    /// <summary>Removes what the previous catalogue lists and this build did not write.</summary>
    private static int RemoveStale(string catalogPath, string outDir, HashSet<string> written)
    {
        if (!File.Exists(catalogPath))
            return 0;
        AssetCatalog previous;
        try
        {
            previous = AssetCatalog.Load(catalogPath);
        }
        catch (AssetCatalogException)
        {
            // Without a readable list of old files nothing is deleted; the build goes on and
            // replaces the catalogue.
            return 0;
        }
        // A bundled asset has no file of its own in the output, so only loose paths and the bundle
        // files count. The set handles a path listed under two addresses once.
        var old = previous.Assets.Values.Where(e => e.Bundle is null).Select(e => e.Path)
            .Concat(previous.Bundles.Values.Select(b => b.Path))
            .ToHashSet(StringComparer.Ordinal);
        int removed = 0;
        foreach (var relative in old)
        {
            if (written.Contains(relative))
                continue;
            var path = ContentPath.Resolve(outDir, relative);
            if (File.Exists(path))
            {
                File.Delete(path);
                removed++;
            }
        }
        return removed;
    }

    private static void CopyIfChanged(string source, string target)
    {
        var info = new FileInfo(target);
        // The cheap tests come first, and bytes are read only when length and time already fit. A
        // target older than its source is rewritten even if equal, which gives it a newer time.
        if (info.Exists && info.Length == new FileInfo(source).Length && info.LastWriteTimeUtc >= File.GetLastWriteTimeUtc(source)
            && File.ReadAllBytes(source).AsSpan().SequenceEqual(File.ReadAllBytes(target)))
            return;
        WriteAtomically(target, File.ReadAllBytes(source));
    }

    private static void WriteIfChanged(string target, byte[] bytes)
    {
        if (File.Exists(target) && new FileInfo(target).Length == bytes.Length && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
            return;
        WriteAtomically(target, bytes);
    }

    private static void WriteAtomically(string target, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The temporary file sits beside the target, so the move stays on one volume and a reader
        // does not meet a half-written target.
        var temp = target + ".building~";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, target, overwrite: true);
    }

    /// <summary>
    /// The added separator keeps "/a/content2" from counting as inside "/a/content". Equal paths
    /// are not inside, so Run tests for them separately.
    /// </summary>
    private static bool IsInside(string folder, string path) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
