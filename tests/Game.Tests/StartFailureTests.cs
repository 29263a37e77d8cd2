/*
 * Starts the game as a separate process with one thing wrong and checks how it gives up. A table
 * maps each case name to an action that damages a fresh copy of the content, extra arguments and
 * the texts the error must contain. The theory takes a name, makes the copy, applies the damage,
 * runs the game on it and compares the error lines of the console with those of the log. A
 * separate test covers a windowed start with no display, which needs no damaged content.
 */
namespace Moonfold.Game.Tests;

/// <summary>
/// Broken content and input files given to the game at start: each run ends with exit code 1 and one
/// error line naming the file and what is wrong, in the console and in the log, and no stack trace.
/// </summary>
public sealed class StartFailureTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    private const string kCatalog = "catalog.json";
    private const string kBuildList = "build.json";

    /// <summary>A broken start: what to do to a copy of the content, extra arguments, and what the error line says.</summary>
    private sealed record Case(Action<string> Break, string[] Args, params string[] Says);

    /// <summary>
    /// Replaces the whole file with the given text and puts the file's name first among the
    /// expected texts, so each case built here also checks that the error names the file.
    /// </summary>
    private static Case Write(string file, string text, params string[] says) =>
        new(content => File.WriteAllText(Path.Combine(content, file), text), [], [file, .. says]);

    private static Case Replay(string badLine, params string[] says) =>
        new(content => File.WriteAllText(Path.Combine(content, "input.jsonl"),
                "{\"frame\": 0, \"event\": {\"type\": \"mouseMove\", \"x\": 1, \"y\": 1}}\n" + badLine + "\n"),
            ["--replay", "{content}/input.jsonl"], ["input.jsonl:2:", .. says]);

    /// <summary>
    /// The keys double as the theory's test data, so they must be unique. The actions do nothing
    /// while the table is built; each runs later, on its own test's copy.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["catalog empty"] = Write(kCatalog, "", "not valid JSON"),
        ["catalog truncated"] = new(content =>
            {
                var path = Path.Combine(content, kCatalog);
                // Keeps the first 120 characters, which cuts the JSON off before it closes. A
                // catalog shorter than that would throw here, before the game starts.
                File.WriteAllText(path, File.ReadAllText(path)[..120]);
            }, [], kCatalog, "not valid JSON"),
        ["catalog an array"] = Write(kCatalog, "[]", "expected a JSON object"),
        ["catalog path a number"] = Write(kCatalog, """{"assets": {"Lua/main.lua": {"path": 5, "kind": "text"}}}""", "assets.Lua/main.lua.path: expected a non-empty string"),
        ["catalog bundles a number"] = Write(kCatalog, """{"bundles": 3}""", "bundles: expected an object"),
        ["catalog unknown bundle"] = Write(kCatalog, """{"assets": {"a": {"path": "a.txt", "kind": "text", "bundle": "nope"}}}""", "there is no bundle 'nope'"),
        ["catalog path leaves the root"] = Write(kCatalog, """{"assets": {"Lua/main.lua": {"path": "../../../etc/passwd", "kind": "text"}}}""", "'../../../etc/passwd' is not a relative path inside the content root"),
        ["catalog nested deep"] = Write(kCatalog, string.Concat(Enumerable.Repeat("{\"assets\": ", 200)) + "{}" + new string('}', 200), "not valid JSON", "depth"),
        ["catalog binary"] = new(content =>
            {
                var bytes = new byte[4096];
                // The fixed seed gives the same bytes in each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(content, kCatalog), bytes);
            }, [], kCatalog, "not valid JSON"),
        ["build list of numbers"] = Write(kBuildList, """{"scenes": [1, 2]}""", "field 'scenes[0]'", "expected a scene name (a non-empty string), got 1"),
        ["build list an array"] = Write(kBuildList, "[]", "field 'scenes'", "expected an object"),
        ["build list truncated"] = Write(kBuildList, """{"scenes": ["Boot", """, "not valid JSON"),
        ["build list empty"] = Write(kBuildList, """{"scenes": []}""", "the build list is empty"),
        ["build list with a scene twice"] = Write(kBuildList, """{"scenes": ["Boot", "Title", "Boot"]}""", "field 'scenes[2]'", "'Boot' is already in the list"),
        ["build list missing"] = new(content => File.Delete(Path.Combine(content, kBuildList)), [], kBuildList, "there is no build list"),
        ["first scene missing"] = Write(kBuildList, """{"scenes": ["Nowhere", "Boot"]}""", "scenes[0]: there is no scene 'Nowhere'", "Nowhere.scene.json", "the scenes are: Boot, Board, CameraStage, Gallery, LavaField, Meadow, Placeholder, Services, Showcase, Stage, Title, WorldMap"),
        ["first scene without the game controller"] = Write(kBuildList, """{"scenes": ["Placeholder", "Boot"]}""", "Placeholder.scene.json: the first scene 'Placeholder'", "has no active GameManager"),
        ["first scene truncated"] = new(content =>
            {
                var path = Path.Combine(content, "Scenes", "Boot.scene.json");
                File.WriteAllText(path, File.ReadAllText(path)[..80]);
            }, [], "Boot.scene.json", "JSON"),
        ["scene named on the command line missing"] = new(_ => { }, ["--scene", "Nope"], "--scene: there is no scene 'Nope'", "Scenes/Nope.scene.json", "the scenes are: Boot, Title, Showcase, Placeholder, Services"),
        ["content folder missing"] = new(_ => { }, ["--content", "{content}/nowhere"], "nowhere: the content folder does not exist"),
        ["replay key below zero"] = Replay("""{"frame": 1, "event": {"type": "key", "key": -5, "down": true}}""", "Unknown key -5"),
        ["replay button 99"] = Replay("""{"frame": 1, "event": {"type": "mouseButton", "button": 99, "down": true}}""", "Unknown mouse button 99"),
    };

    /// <summary>
    /// Hands over only the names, since a Case holds a delegate, which xUnit can't serialise to
    /// list and run the cases one by one.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABrokenStartEndsWithOneMessageNamingTheFileAndExitCodeOne(string name)
    {
        var c = s_cases[name];
        var content = GameProcess.CopyContent();
        try
        {
            c.Break(content);
            // Three frames are enough, and they bound a run that starts despite the damage. The
            // case's own arguments come after these: "content folder missing" gives a second
            // --content and passes only if the later one wins.
            var args = new List<string> { "--headless", "--frames", "3", "--fixed-delta", "0.02", "--content", content };
            // The copy's path is known only now, so the table writes {content} in its place.
            args.AddRange(c.Args.Select(a => a.Replace("{content}", content, StringComparison.Ordinal)));
            var run = GameProcess.Run(s_timeout, args.ToArray());

            Assert.True(run.ExitCode == 1, run.ToString());
            var errors = ErrorLines(run.Output + run.Error);
            // Exactly one error line is allowed across both console streams; a second report of
            // the same failure fails the test.
            var error = Assert.Single(errors);
            foreach (var part in c.Says)
                Assert.Contains(part, error);
            Assert.DoesNotContain("Unhandled exception", run.Error);
            // .NET stack trace lines begin with this text.
            Assert.DoesNotContain("   at ", run.Output + run.Error);
            Assert.Equal(errors, ErrorLines(run.Log));
        }
        finally
        {
            GameProcess.DeleteQuietly(content);
        }
    }

    [Fact]
    public void AWindowWithoutADisplayIsRefusedBeforeTheDrawingLibraryStarts()
    {
        // X11 and Wayland programs find their display through these variables; they are passed as
        // null so the test also holds on a machine with a desktop.
        var run = GameProcess.Run(s_timeout, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--windowed", "--frames", "2");
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("there is no display to open the window on", Assert.Single(ErrorLines(run.Error)));
    }

    /// <summary>
    /// Cuts off whatever precedes the "[error]" mark and any trailing carriage return, so console
    /// and log lines compare equal even if their prefixes differ: "x [error] y" becomes "[error]
    /// y". Text without the mark gives an empty array.
    /// </summary>
    private static string[] ErrorLines(string text) =>
        text.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).Select(l => l[l.IndexOf("[error]", StringComparison.Ordinal)..].TrimEnd()).ToArray();
}
