namespace Moonfold.Engine.Assets;

/// <summary>
/// Checks on the relative paths that the catalogue gives, so that no location reaches outside the
/// content root or its bundle.
/// </summary>
public static class ContentPath
{
    /// <summary>
    /// True for a non-empty relative path with "/" separators and no empty, "." or ".." segment, no
    /// backslash, colon or NUL (which would be a drive, a stream or a truncation on some systems).
    /// </summary>
    public static bool IsSafeRelative(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.StartsWith('/'))
            return false;
        if (path.AsSpan().IndexOfAny('\\', ':', '\0') >= 0)
            return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        }
        return true;
    }

    /// <summary>
    /// The location of a relative path under a root folder or URL. A folder root gives a full path that
    /// is checked to lie inside it; a URL root ("scheme://") is joined with "/".
    /// </summary>
    public static string Resolve(string root, string relative)
    {
        if (!IsSafeRelative(relative))
            throw new AssetLoadException($"the content path '{relative}' is not a plain relative path");
        if (root.Contains("://", StringComparison.Ordinal))
            return root.TrimEnd('/') + "/" + relative;
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new AssetLoadException($"the content path '{relative}' leaves the content root");
        return full;
    }
}
