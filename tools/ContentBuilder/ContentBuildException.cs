namespace Moonfold.ContentBuilder;

/// <summary>Content that cannot be built, with the file and the reason.</summary>
public sealed class ContentBuildException(string message, Exception? inner = null) : Exception(message, inner);
