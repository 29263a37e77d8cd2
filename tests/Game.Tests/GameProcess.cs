using System.Diagnostics;
using StbImageSharp;

namespace Moonfold.Game.Tests;

/// <summary>Runs the built game as a child process under the virtual display and reads its screenshots.</summary>
public static class GameProcess
{
    public static string RepositoryRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Moonfold.sln")))
                dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Moonfold.sln not found above the test folder.");
        }
    }

    /// <summary>The game built in the same configuration as these tests.</summary>
    public static string GamePath
    {
        get
        {
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
            return Path.Combine(RepositoryRoot, "src", "Game", "bin", config, "net10.0", "Moonfold");
        }
    }

    /// <summary>
    /// Ends a windowed test as skipped, not passed, when there is no display to open its window on.
    /// ./test.sh always starts one, so in CI these tests always run.
    /// </summary>
    public static void SkipWithoutDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY is set (run ./test.sh, which starts Xvfb)");

    public sealed record Result(int ExitCode, string Output, string Error, string DataFolder);

    public static Result Run(TimeSpan timeout, params string[] args) => RunWithData(timeout, null, args);

    /// <summary>Runs with a given persistent data folder (a second run sees what the first one kept), or a fresh one.</summary>
    public static Result RunWithData(TimeSpan timeout, string? dataFolder, params string[] args)
    {
        var data = dataFolder ?? Path.Combine(Path.GetTempPath(), "moonfold-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var psi = new ProcessStartInfo(GamePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["MOONFOLD_DATA_DIR"] = data;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"Could not start {GamePath}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeout.TotalSeconds} s. Output: {stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result, data);
    }

    /// <summary>A private copy of the built content folder that a test may change.</summary>
    public static string CopyContent()
    {
        var source = Path.Combine(Path.GetDirectoryName(GamePath)!, "content");
        var target = Path.Combine(Path.GetTempPath(), "moonfold-game-tests", "content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
        return target;
    }

    /// <summary>Replaces text in a file of a content copy, failing when the text is not there.</summary>
    public static void Edit(string content, string relative, string from, string to)
    {
        var path = Path.Combine(content, relative);
        var text = File.ReadAllText(path);
        if (!text.Contains(from, StringComparison.Ordinal))
            throw new InvalidOperationException($"'{from}' is not in {relative}");
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    public static void DeleteQuietly(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    public static ImageResult ReadPng(string path)
    {
        using var s = File.OpenRead(path);
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlue);
    }
}
