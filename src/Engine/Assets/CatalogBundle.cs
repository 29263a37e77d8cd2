namespace Moonfold.Engine.Assets;

/// <summary>A bundle file under the content root and the name of the provider that opens it.</summary>
public sealed record CatalogBundle(string Path, string Provider);
