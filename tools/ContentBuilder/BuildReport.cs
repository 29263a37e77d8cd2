namespace Moonfold.ContentBuilder;

/// <summary>What a build wrote: counts for the summary line and the catalogue it produced.</summary>
public sealed record BuildReport(int LooseFiles, int Bundles, int EncryptedBundles, int BundledFiles, int Removed, string CatalogPath);
