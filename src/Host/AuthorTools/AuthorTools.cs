using Moonfold.Engine.Core;

namespace Moonfold.Host.AuthorTools;

/// <summary>
/// The script author's tools on one object kept across scene loads: the error screen and the profiler
/// overlay (F3) in every run, hot reload (and F5 for the scene) in development runs.
/// </summary>
public sealed class AuthorTools : Behaviour
{
    public const string ObjectName = "AuthorTools";

    public ErrorScreen Errors { get; private set; } = null!;

    public ProfilerOverlay Profiler { get; private set; } = null!;

    /// <summary>Hot reload; null outside development runs.</summary>
    public ModuleReloader? Reloader { get; private set; }

    /// <summary>The world's tools, or null when none were installed.</summary>
    public static AuthorTools? Of(World world) => world.GetService<AuthorTools>();

    /// <summary>
    /// Installs the tools; with <paramref name="development"/> also hot reload, watching the "Lua" folder of
    /// each content folder given, the first read first (the source, when run from the repository, then the
    /// built copy).
    /// </summary>
    public static AuthorTools Install(World world, bool development, IEnumerable<string> contentFolders)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(contentFolders);
        if (Of(world) is { } existing)
            return existing;
        var go = new GameObject(ObjectName);
        go.DontDestroyOnLoad();
        var tools = go.AddComponent<AuthorTools>();
        tools.Errors = go.AddComponent<ErrorScreen>();
        tools.Profiler = go.AddComponent<ProfilerOverlay>();
        if (development)
        {
            tools.Reloader = go.AddComponent<ModuleReloader>();
            tools.Reloader.Errors = tools.Errors;
            foreach (var folder in contentFolders)
                tools.Reloader.Watch(Path.Combine(folder, "Lua"));
        }
        world.AddService(tools);
        return tools;
    }

    /// <summary>
    /// The repository's source content folder when <paramref name="contentFolder"/> is a built copy inside
    /// a checkout (a parent folder holds "Moonfold.sln" and "content/build.json"), else null.
    /// </summary>
    public static string? SourceContentFolder(string contentFolder)
    {
        var full = Path.GetFullPath(contentFolder);
        for (var dir = Path.GetDirectoryName(full); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            var source = Path.Combine(dir, "content");
            if (File.Exists(Path.Combine(dir, "Moonfold.sln")) && File.Exists(Path.Combine(source, "build.json")))
                return string.Equals(Path.GetFullPath(source), full, StringComparison.Ordinal) ? null : source;
        }
        return null;
    }
}
