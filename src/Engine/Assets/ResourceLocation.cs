namespace Moonfold.Engine.Assets;

/// <summary>
/// Where a resource is and who opens it: the internal identifier is a file path or URL for bundles and
/// loose files, or an entry name inside the bundle named by <see cref="Dependency"/>.
/// </summary>
public sealed record ResourceLocation(string PrimaryKey, string InternalId, string ProviderId, ResourceLocation? Dependency = null);
