/*
 * Runs one build from two command-line paths and turns the outcome into an exit code: 0 when
 * built, 1 when the content, the catalogue or file access fails, 2 for a wrong argument count.
 */
using Moonfold.ContentBuilder;
using Moonfold.Engine.Assets;

// moonfold-content <content folder> <output folder>: builds loose files, bundles and the catalogue.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Moonfold.ContentBuilder <content folder> <output folder>");
    return 2;
}
try
{
    var r = ContentBuild.Run(args[0], args[1]);
    Console.WriteLine($"content: {r.LooseFiles} loose files, {r.Bundles} bundles ({r.EncryptedBundles} encrypted) holding {r.BundledFiles} files, {r.Removed} stale files removed -> {r.CatalogPath}");
    return 0;
}
catch (Exception e) when (e is ContentBuildException or AssetCatalogException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("content build failed: " + e.Message);
    return 1;
}
