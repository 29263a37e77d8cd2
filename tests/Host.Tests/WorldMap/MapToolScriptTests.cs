/*
 * Drives the map controller from Lua, to check that script functions work as callbacks and that
 * wrong calls come back as script errors. The Lua fixture starts first and the scene is loaded
 * into its world, so the script finds the same MapTool that the C# side clicks and inspects. The
 * three callbacks append to one Lua table, heard, which Heard joins into a single string so that a
 * test can compare order as well as content.
 */
using Moonfold.TestSupport;

namespace Moonfold.Host.Tests.WorldMap;

/// <summary>The world map as scripts drive it: plain functions as callbacks, the members by name, wrong calls.</summary>
public sealed class MapToolScriptTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();
    /// <summary>
    /// Not disposed here: its world belongs to the fixture, which Dispose ends.
    /// </summary>
    private readonly MapScene _m;

    public MapToolScriptTests()
    {
        _m = new MapScene(_h.Test);
        _h.Run("""
            map = Engine.GameObject.Find('MapTool'):GetComponent('MapTool')
            heard = {}
            map:SetBgmCallback(function(name) heard[#heard + 1] = 'music ' .. name end)
            map:SetUICallback(function(stage, tile) heard[#heard + 1] = 'shown ' .. stage .. ' ' .. tile.Name end)
            map:SetLuaCallback(function(stage) heard[#heard + 1] = 'stage ' .. stage end)
            """);
    }

    public void Dispose()
    {
        _h.Dispose();
    }

    private string Heard() => _h.Eval<string>("table.concat(heard, '; ')");

    [Fact]
    public void AScriptOpensTheMapAndHearsTheMusicTheTilesAndTheChosenStage()
    {
        _h.Run("map.initWaitTime = 0.1 map:SetStageList('Forest_2,Volcano_1') map:Init('Forest_1')");
        Assert.True(_h.Eval<bool>("map:IsBusy()"));
        // Together 1.15 s or 69 frames, so 75 leave a few to spare.
        _m.Frames(75); // 0.1 s wait, 0.8 s zoom, 0.25 s appear
        Assert.False(_h.Eval<bool>("map:IsBusy()"));
        _m.Click("Forest_1");
        // The music is named during Init, the tiles report when their appear animation ends, and
        // the stage comes from the click, which holds the button for one frame and so is heard
        // once.
        Assert.Equal("music bgm_forest; shown Forest_2 Forest_2; shown Volcano_1 Volcano_1; stage Forest_1", Heard());
        Assert.Equal(0.5, _h.Eval<double>("map.focusDuration"));
        Assert.Equal("Map", _h.Eval<string>("map.mapPrefab.Name"));

        _h.Run("map:Restore() map:UpdateSkybox('Desert')");
        Assert.Same(_m.Sky("Desert"), _m.Skybox);
    }

    [Theory]
    [InlineData("map:Init({})", "bad argument")]
    [InlineData("map:Init()", "invalid arguments to method: MapTool.Init")]
    [InlineData("MapTool.IsBusy(Engine.GameObject.Find('Sun'))", "MapTool")]
    [InlineData("map:Init('Moon_1')", "Invalid stage 'Moon_1'")]
    [InlineData("map:UpdateSkybox('Forest_1')", "Invalid region 'Forest_1'")]
    public void WrongCallsAreScriptErrorsAndTheMapStillOpens(string call, string message)
    {
        // ThrowsAny accepts whatever exception type the script host raises; the message is what
        // tells the cases apart.
        var e = Assert.ThrowsAny<Exception>(() => _h.Run(call));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        _h.Run("map:Init('Volcano_1')");
        // The single entry also shows that the failed call before it had not named any music.
        Assert.Equal("music bgm_volcano", Heard());
    }
}
