using Moonfold.Engine.Scenes;

namespace Moonfold.Host.Tests.Effects;

/// <summary>
/// The game's screen switch (content/Lua/flow/switch.lua) over the real fade overlay: the scene changes
/// only at the fully dark moment, a switch asked for while one is under way is refused, and a switch
/// through the loading screen hands over to it at the dark moment.
/// </summary>
public sealed class ScreenSwitchTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    public ScreenSwitchTests()
    {
        var scenes = Directory.CreateDirectory(Path.Combine(_h.Test.DataPath, "Scenes")).FullName;
        foreach (var name in new[] { "Here", "There" })
            File.WriteAllText(Path.Combine(scenes, $"{name}.scene.json"), $$"""{ "objects": [ { "name": "In {{name}}" } ] }""");
        GameArt.Install(_h);
        string Source(string path) => File.ReadAllText(Path.Combine(GameArt.RepoRoot, "content", "Lua", path));
        _h.State["fadeSource"] = Source("ui/fade.lua");
        _h.State["switchSource"] = Source("flow/switch.lua");
        // The loading screen stands in as a recorder: its own behaviour is the loading screen's business.
        _h.Run("""
            package.preload['ui.fade'] = loadstring(fadeSource, 'fade')
            package.preload['flow.switch'] = loadstring(switchSource, 'switch')
            loadingBusy, loads = false, {}
            package.preload['ui.loading'] = function()
              return {
                IsBusy = function() return loadingBusy end,
                Go = function(name)
                  loads[#loads + 1] = name .. ' at ' .. cover.Alpha .. ' in ' .. scene()
                  loadingBusy = true
                end,
              }
            end
            Switch = require('flow.switch')
            function scene() return Engine.SceneManager.GetActiveScene().Name end
            function overlay() return Engine.GameObject.Find('Overlay').Transform:Find('Fade').GameObject end
            """);
        _h.World.Scenes.LoadSceneNow("Here");
    }

    public void Dispose() => _h.Dispose();

    /// <summary>Frames until the overlay has closed: the scene and the cover's alpha after each.</summary>
    private List<(string Scene, float Alpha)> RunSwitch()
    {
        _h.Run("cover = overlay():GetComponent('Image')");
        var frames = new List<(string, float)>();
        for (int i = 0; i < 300 && _h.Eval<bool>("overlay().ActiveSelf"); i++)
        {
            _h.World.RunFrame(1f / 60f);
            frames.Add((_h.Eval<string>("scene()"), (float)_h.Eval<double>("cover.Alpha")));
        }
        return frames;
    }

    [Fact]
    public void TheSceneChangesAtTheFullyDarkMomentAndASecondSwitchMeanwhileIsRefused()
    {
        Assert.True(_h.Eval<bool>("Switch.To('There')"));
        Assert.Equal([true, false, false], _h.Eval("return Switch.IsBusy(), Switch.To('Here'), Switch.ThroughLoading('Here')"));
        var frames = RunSwitch();

        int switched = frames.FindIndex(f => f.Scene == "There");
        Assert.True(switched > 10, "the scene changed before the screen was dark");
        // The load asked for at the dark moment ends the same frame, under the full cover.
        Assert.Equal(1f, frames[switched].Alpha);
        Assert.All(frames.Take(switched), f => Assert.True(f.Alpha < 1f));
        // The new scene is shown by the fade back, and nothing switches it again.
        Assert.All(frames.Skip(switched), f => Assert.Equal("There", f.Scene));
        Assert.Equal(0f, frames[^1].Alpha, 3);
        Assert.Equal([false, "", true], _h.Eval("return Switch.IsBusy(), table.concat(loads), Engine.GameObject.Find('In There') ~= nil"));

        // Once the overlay has closed the next switch is taken.
        Assert.True(_h.Eval<bool>("Switch.To('Here')"));
        Assert.Equal("Here", RunSwitch()[^1].Scene);
    }

    [Fact]
    public void ASwitchThroughTheLoadingScreenHandsOverToItAtTheDarkMoment()
    {
        Assert.True(_h.Eval<bool>("Switch.ThroughLoading('There')"));
        var frames = RunSwitch();
        // The loading screen is asked for once, in the dark, and the switch itself loads nothing.
        Assert.Equal("There at 1 in Here", _h.Eval<string>("table.concat(loads, '|')"));
        Assert.All(frames, f => Assert.Equal("Here", f.Scene));
        // While the loading screen runs no other switch starts, not even after the fade back.
        Assert.Equal([true, false], _h.Eval("return Switch.IsBusy(), Switch.To('There')"));
        _h.Run("loadingBusy = false");
        Assert.True(_h.Eval<bool>("Switch.To('There')"));
    }
}
