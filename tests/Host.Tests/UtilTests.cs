/*
 * Calls the Util functions mainly from Lua, as game scripts do, and checks what they leave in the
 * world: settings, screen state, log lines and calls to registered services. xUnit builds a new
 * instance, and so a new fixture, for each test case, which lets tests change settings and add
 * services freely. Saved settings are checked through a second store opened on the same folder,
 * while script errors surface as LuaScriptException from Run.
 */
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Platform;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests;

public class UtilTests : IDisposable
{
    private readonly LuaFixture _f = HostLua.Start();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Opens another store on the same folder, so it sees what has been written to disk and not
    /// what the world's own store merely holds in memory. Each call reads afresh.
    /// </summary>
    private SettingsStore Reopened() => new(_f.World.App.PersistentDataPath);

    [Fact]
    public void AFreshInstallIsFullScreenLowFrameRateWithoutJoystick()
    {
        Assert.True(_f.Eval<bool>("Util.IsFullScreen()"));
        Assert.False(_f.Eval<bool>("Util.IsHighFrameRate()"));
        Assert.False(_f.Eval<bool>("Util.IsUsingJoyStick()"));
        Assert.Equal(0.0, _f.Eval<double>("Util.PlayerPrefGetFloat('never')"));
        Assert.False(_f.Eval<bool>("Util.PlayerPrefHasKey('never')"));
    }

    [Fact]
    public void ToggleHighFrameRateTwiceStoresOneThenZeroAndSetsTheRate()
    {
        _f.Run("Util.ToggleHighFrameRate()");
        Assert.Equal(1, Reopened().GetInt(SettingsKeys.IsHighFrameRate)); // saved at once
        Assert.Equal(60, _f.World.App.TargetFrameRate);
        _f.Run("Util.ToggleHighFrameRate()");
        // The default of -1 tells a stored 0 from a missing key, which would otherwise both read
        // as 0.
        Assert.Equal(0, Reopened().GetInt(SettingsKeys.IsHighFrameRate, -1));
        Assert.Equal(30, _f.World.App.TargetFrameRate);
    }

    [Fact]
    public void AStoredFiveCountsAsWindowedAndTogglingGoesFullScreenAtTheDisplayResolution()
    {
        // Neither 0 nor 1 is stored here, and the script must still read it as windowed. The
        // toggle then writes a plain 1, and the next one a plain 0.
        _f.World.Settings.SetInt(SettingsKeys.IsFullScreen, 5);
        _f.World.Screen.DisplayWidth = 2560;
        _f.World.Screen.DisplayHeight = 1440;
        Assert.False(_f.Eval<bool>("Util.IsFullScreen()"));

        _f.Run("Util.ToggleFullScreen()");

        Assert.True(_f.World.Screen.FullScreen);
        Assert.Equal((2560, 1440), _f.World.Screen.RequestedResolution);
        Assert.Equal(1, Reopened().GetInt(SettingsKeys.IsFullScreen));
        _f.Run("Util.ToggleFullScreen()");
        Assert.False(_f.World.Screen.FullScreen);
        Assert.Equal(0, Reopened().GetInt(SettingsKeys.IsFullScreen, -1));
    }

    [Fact]
    public void InputModeWritesAreSavedAtOnceScriptFloatsWaitForTheNextSave()
    {
        _f.Run("Util.PlayerPrefSetFloat('volume', 0.5)");
        // The float is set in memory but absent on disk. This is the half of the test that would
        // fail if script floats were saved at once.
        Assert.False(Reopened().HasKey("volume"));
        _f.Run("Util.ToggleMobileInputMode()");
        var stored = Reopened();
        Assert.Equal(1, stored.GetInt(SettingsKeys.UseJoyStick));
        Assert.Equal(0.5f, stored.GetFloat("volume")); // carried by the fixed key's save
        _f.Run("Util.SetMobileInputMode(false)");
        Assert.False(_f.Eval<bool>("Util.IsUsingJoyStick()"));
        Assert.True(_f.Eval<bool>("Util.PlayerPrefHasKey('volume')"));
    }

    [Theory]
    [InlineData(false, "X")] // the second child is itself named X: direct children win
    [InlineData(true, "A/X")] // the second child only has an X below it: A's subtree is searched first
    public void FindChildRecursivelyPrefersDirectChildrenThenDepthFirst(bool secondHasChildX, string expectedPath)
    {
        // A is attached first and holds an X in both cases, so a plain depth-first walk would
        // return P/A/X each time. The case with false tells the two apart: there P's own child X
        // must win over the deeper one, although it comes later among the siblings.
        var parent = new GameObject("P").Transform;
        var a = new GameObject("A").Transform;
        a.SetParent(parent);
        new GameObject("X").Transform.SetParent(a);
        var second = new GameObject(secondHasChildX ? "B" : "X").Transform;
        second.SetParent(parent);
        if (secondHasChildX)
            new GameObject("X").Transform.SetParent(second);

        var found = Util.FindChildRecursively(parent, "X");

        Assert.Equal("P/" + expectedPath, found!.GameObject.GetPath());
        // A search that runs through the whole tree without a match gives null rather than
        // throwing.
        Assert.Null(Util.FindChildRecursively(parent, "Nope"));
    }

    [Fact]
    public void SetLayerRecursivelyReachesEveryDescendant()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        // Two levels below the root, so a helper that stopped at direct children would leave this
        // object on its old layer.
        new GameObject("grandchild").Transform.SetParent(child.Transform);
        Util.SetLayerRecursively(root, Layers.UIModel);
        Assert.All(root.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.UIModel, t.GameObject.Layer));
    }

    [Fact]
    public void LuaTableToStrListGivesANewHostListThatTheHostTakesAsAList()
    {
        // The order of the script matters. The table is changed after the conversion, so l[0] must
        // still be 'UI'. The mask is taken before 'd' is added, and it matches the mask of 'UI'
        // and 'Default' alone because 'b' contributes no layer. After the add there are four
        // entries, so l[3] is the last, while l[4] is past the end and l[1.5] is no index at all.
        var r = _f.Eval("""
            local t = {'UI', 'b', 'Default'}
            local l = Util.LuaTableToStrList(t)
            t[1] = 'changed' -- a new list: the table is not behind it
            local mask = Engine.Physics.GetMask(l) == Engine.Physics.GetMask({'UI', 'Default'})
            l:Add('d')
            return type(l), l.Count, #l, l[0], l[3], l[4], l[1.5], l:IndexOf('b'), mask
            """);
        // Indexing counts from 0 as the host does; anything outside the list reads as nil.
        Assert.Equal(["userdata", 4.0, 4.0, "UI", "d", null, null, 1.0, true], r);
        // IsType demands exactly List<string>, so a wrapper or another list type would fail here.
        Assert.Equal<string>(["x", "y"], Assert.IsType<List<string>>(_f.Eval("return Util.LuaTableToStrList({'x', 'y'})")[0]));
        Assert.Equal(0.0, _f.Eval<double>("#Util.LuaTableToStrList({})"));
        // the cast error for a non-string element is in the argument-error table (ArgumentErrorTests)
    }

    [Fact]
    public void CopyToClipboardReleasesInReverseOrderAndLogsEmptyTextDoesNothing()
    {
        var clipboard = new MemoryClipboard();
        var bridge = new PlatformBridge(clipboard);
        _f.World.AddService(bridge);

        _f.Run("Util.CopyToClipboard('')");
        // Empty text stops before any platform step: nothing is written, no reference is made that
        // would need releasing, and the success line is not logged.
        Assert.Equal(0, clipboard.Writes);
        Assert.Empty(bridge.ReleaseJournal);
        Assert.DoesNotContain(_f.Log.Messages, m => m.Text.StartsWith("已复制到剪贴板", StringComparison.Ordinal));

        _f.Run("Util.CopyToClipboard('勇者 42')");
        Assert.Equal("勇者 42", clipboard.GetText());
        // The journal lists references in the order they were released, so the clip made last
        // comes first and the player class comes last.
        Assert.Equal(new[] { "clip", PlatformBridge.ClipDataClass, "clipboard", "activity", PlatformBridge.PlayerClass }, bridge.ReleaseJournal);
        Assert.Contains((LogLevel.Info, "已复制到剪贴板：勇者 42"), _f.Log.Messages);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")] // a data path written as a folder still has the same parent
    public void OpenDirectoryShowsTheFolderBesideTheDataFolder(string dataPathEnd)
    {
        var opened = new List<string>();
        // The list's Add method stands as the opener, so the test records the folder that would be
        // shown and starts no program.
        _f.World.AddService<DirectoryOpener>(opened.Add);
        // With a trailing slash, Path.GetDirectoryName alone would only strip the slash and give
        // the data folder itself, which would put saves inside it. Both cases must instead end at
        // the same sibling folder.
        _f.World.App.DataPath += dataPathEnd;

        _f.Run("Util.OpenDirectory('saves')");

        var folder = Path.Combine(_f.Test.Folder, "saves");
        Assert.Equal([folder], opened);
        Assert.Contains((LogLevel.Info, "成功打开目录：" + folder), _f.Log.Messages);
    }

    /// <summary>A clipboard that refuses every write, as a failing platform step does.</summary>
    private sealed class RefusingClipboard : IClipboard
    {
        public string GetText() => "";

        public void SetText(string text) => throw new InvalidOperationException("the clipboard service refused the clip");
    }

    // (bridge: none or one whose clipboard refuses, the script's error, the references released in order)
    [Theory]
    [InlineData(false, "The platform bridge is not available.", new string[0])]
    [InlineData(true, "the clipboard service refused the clip", new[] { "clip", PlatformBridge.ClipDataClass, "clipboard", "activity", PlatformBridge.PlayerClass })]
    public void CopyToClipboardWhenAStepFailsReleasesWhatItMadeAndRaisesWithoutTheLogLine(bool withBridge, string error, string[] released)
    {
        // Created in both cases but registered in one. Without registration its journal must stay
        // empty, which is what the first case's empty array expects.
        var bridge = new PlatformBridge(new RefusingClipboard());
        if (withBridge)
            _f.World.AddService(bridge);

        var e = Assert.Throws<LuaScriptException>(() => _f.Run("Util.CopyToClipboard('勇者')"));

        // The prefix is the chunk name given to Run and the line of the failing call, followed by
        // the host exception's own message.
        Assert.Equal("test:1: " + error, e.Message);
        // The write is refused after the references were made, so the same five must be released,
        // in the same order, as after a successful copy.
        Assert.Equal(released, bridge.ReleaseJournal);
        Assert.Empty(_f.Log.Messages);
    }

    // (the function, whether a tagged object exists without a GameManager) -> the script's error
    [Theory]
    [InlineData("SetCursorDefault", false)]
    [InlineData("SetCursorFocus", false)]
    [InlineData("SetCursorPortal", false)]
    [InlineData("SetCursorDefault", true)]
    [InlineData("SetCursorFocus", true)]
    [InlineData("SetCursorPortal", true)]
    public void CursorModesNeedAGameControllerWithAHost(string function, bool taggedWithoutHost)
    {
        // The object carries the tag but no GameManager, so the lookup gets one step further and
        // fails with a different message, which names the object.
        if (taggedWithoutHost)
            _ = new GameObject("controller") { Tag = Util.GameControllerTag };

        var e = Assert.Throws<LuaScriptException>(() => _f.Run($"Util.{function}()"));

        Assert.Equal(taggedWithoutHost ? "test:1: The object 'controller' has no GameManager."
            : "test:1: No scene object carries the tag \"GameController\".", e.Message);
        // The raised error must leave the Lua state usable for the next script.
        Assert.Equal(3.0, _f.Eval<double>("1 + 2"));
    }

    [Fact]
    public void OpenDirectoryWithoutTheExplorerOnlyLogsTheFailure()
    {
        // What starting a program that is not installed throws.
        _f.World.AddService<DirectoryOpener>(_ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));

        _f.Run("Util.OpenDirectory('saves')");

        // Run returning normally shows that the exception was turned into a log entry. The
        // comparison covers the whole log, so a success line beside the error would fail too.
        Assert.Equal([(LogLevel.Error, "打开目录失败：No such file or directory")], _f.Log.Messages);
    }

    [Fact]
    public void UniqueIdsAreLowercaseGuids()
    {
        var id = _f.Eval<string>("Util.GenerateUniqueId()");
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        // A second call must give another value, which rules out an id that is made once and kept.
        Assert.NotEqual(id, _f.Eval<string>("Util.GenerateUniqueId()"));
        Assert.False(_f.Eval<bool>("Util.IsDebugMode()"));
        Assert.True(_f.Eval<bool>("Util.IsMobilePlatform()"));
        Assert.Equal(_f.World.App.Version, _f.Eval<string>("Util.GetVersion()"));
    }

    [Theory]
    [InlineData(1280, 0, false)] // exactly on the right edge is inside
    [InlineData(0, 720, false)]
    [InlineData(-1, 0, true)]
    [InlineData(640, 721, true)]
    [InlineData(640, -0.5f, true)]
    public void IsMouseOutOfScreenCountsTheEdgesAsInside(float x, float y, bool expected)
    {
        // The inside range is 0 to 1280 across and 0 to 720 up, both ends included: x = 1280 is
        // still inside, while y = 721 and y = -0.5 are outside.
        _f.World.Screen.Width = 1280;
        _f.World.Screen.Height = 720;
        var input = InputSystem.Of(_f.World);
        input.Feed(InputEvent.MouseMove(new System.Numerics.Vector2(x, y)));
        // The mouse position is fed as an event, so a frame has to run before the script asks for
        // it.
        _f.World.RunFrame(1f / 60f);
        Assert.Equal(expected, _f.Eval<bool>("Util.IsMouseOutOfScreen()"));
    }
}
