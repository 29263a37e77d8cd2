using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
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

    public sealed record Result(int ExitCode, string Output, string Error, string DataFolder)
    {
        public string Log => File.ReadAllText(Path.Combine(DataFolder, "Moonfold.log"));

        public override string ToString() => $"exit {ExitCode}\n{Output}{Error}";
    }

    /// <summary>A fresh, empty data folder for one run (or for several runs that share it).</summary>
    public static string NewDataFolder()
    {
        var data = Path.Combine(Path.GetTempPath(), "moonfold-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        return data;
    }

    /// <summary>Runs the game to its end with a fresh data folder.</summary>
    public static Result Run(TimeSpan timeout, params string[] args) => RunIn(NewDataFolder(), timeout, args);

    /// <summary>Runs with a given persistent data folder (a second run sees what the first one kept), or a fresh one.</summary>
    public static Result RunWithData(TimeSpan timeout, string? dataFolder, params string[] args) =>
        RunIn(dataFolder ?? NewDataFolder(), timeout, args);

    /// <summary>Runs the game to its end with the given data folder.</summary>
    public static Result RunIn(string dataFolder, TimeSpan timeout, params string[] args)
    {
        using var game = Start(dataFolder, args);
        return game.WaitForExit(timeout);
    }

    /// <summary>Runs the game to its end with a fresh data folder and changes to its environment (null removes a variable).</summary>
    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        using var game = Start(NewDataFolder(), environment, args);
        return game.WaitForExit(timeout);
    }

    /// <summary>Starts the game and leaves it running: a test can watch its output and send it signals.</summary>
    public static Running Start(string dataFolder, params string[] args) => Start(dataFolder, new Dictionary<string, string?>(), args);

    private static Running Start(string dataFolder, IReadOnlyDictionary<string, string?> environment, string[] args)
    {
        var psi = new ProcessStartInfo(GamePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["MOONFOLD_DATA_DIR"] = dataFolder;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        foreach (var (name, value) in environment)
        {
            if (value is null)
                psi.Environment.Remove(name);
            else
                psi.Environment[name] = value;
        }
        return new Running(Process.Start(psi) ?? throw new InvalidOperationException($"Could not start {GamePath}"), dataFolder);
    }

    /// <summary>A game process that is running; its output is gathered as it comes.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();
        private readonly StringBuilder _error = new();

        internal Running(Process process, string dataFolder)
        {
            _process = process;
            DataFolder = dataFolder;
            _process.OutputDataReceived += (_, e) => Append(_output, e.Data);
            _process.ErrorDataReceived += (_, e) => Append(_error, e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string DataFolder { get; }

        public string Output
        {
            get
            {
                lock (_output)
                    return _output.ToString();
            }
        }

        public string Error
        {
            get
            {
                lock (_error)
                    return _error.ToString();
            }
        }

        /// <summary>Waits until the standard output holds the text; fails when the game ends or the time runs out first.</summary>
        public void WaitForOutput(string text, TimeSpan timeout)
        {
            var end = DateTime.UtcNow + timeout;
            while (!Output.Contains(text, StringComparison.Ordinal))
            {
                if (_process.HasExited && !Output.Contains(text, StringComparison.Ordinal))
                {
                    _process.WaitForExit();
                    if (!Output.Contains(text, StringComparison.Ordinal))
                        throw new Xunit.Sdk.XunitException($"The game ended (exit {_process.ExitCode}) before writing '{text}':\n{Output}{Error}");
                }
                if (DateTime.UtcNow > end)
                    throw new TimeoutException($"The game did not write '{text}' within {timeout.TotalSeconds} s:\n{Output}{Error}");
                Thread.Sleep(20);
            }
        }

        /// <summary>Sends a signal (SIGINT 2, SIGTERM 15, SIGKILL 9) to the game.</summary>
        public void Signal(int signal)
        {
            if (kill(_process.Id, signal) != 0)
                throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
        }

        public Result WaitForExit(TimeSpan timeout)
        {
            if (!_process.WaitForExit(timeout))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"The game did not finish within {timeout.TotalSeconds} s. Output: {Output}{Error}");
            }
            _process.WaitForExit(); // the output to its end
            return new Result(_process.ExitCode, Output, Error, DataFolder);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }

        private static void Append(StringBuilder to, string? line)
        {
            if (line is null)
                return;
            lock (to)
                to.Append(line).Append('\n');
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int sig);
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

    /// <summary>Runs the game headless on a content copy whose main script is <paramref name="mainScript"/>; the copy is deleted after.</summary>
    public static Result RunMainScript(string mainScript, int frames, TimeSpan timeout)
    {
        var content = CopyContent();
        try
        {
            File.WriteAllText(Path.Combine(content, "Lua", "main.lua"), mainScript);
            return Run(timeout, "--headless", "--content", content, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            DeleteQuietly(content);
        }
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

    /// <summary>Fails unless the lines occur in the log in this order (others may come between).</summary>
    public static void AssertInOrder(string log, IEnumerable<string> lines)
    {
        int at = 0;
        foreach (var line in lines)
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' does not follow in the log:\n{log}");
            at = found + line.Length;
        }
    }

    public static ImageResult ReadPng(string path)
    {
        using var s = File.OpenRead(path);
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlue);
    }
}
