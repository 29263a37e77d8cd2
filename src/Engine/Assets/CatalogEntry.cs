namespace Moonfold.Engine.Assets;

/// <summary>
/// Where one address is: a loose file (<see cref="Path"/> under the content root) or, when
/// <see cref="Bundle"/> is set, the entry <see cref="Path"/> of that bundle; and its kind (see <see cref="AssetKinds"/>).
/// </summary>
public sealed record CatalogEntry(string Path, string Kind, string? Bundle = null);
