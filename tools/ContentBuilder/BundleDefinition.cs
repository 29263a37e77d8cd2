namespace Moonfold.ContentBuilder;

/// <summary>One bundle of the manifest: its name, the content folders packed into it, and whether it is stored encrypted.</summary>
public sealed record BundleDefinition(string Name, IReadOnlyList<string> Folders, bool Encrypted);
