using Moonfold.Engine.App;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests.Loading;

/// <summary>Each of the newer delegate kinds, made from a plain script function and called by the engine with its arguments.</summary>
public sealed class DelegateKindTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void TheDrivenPropertiesCallbackHearsEveryRectangleALayoutGroupPlaced()
    {
        _h.Test.WriteFile("content/Scenes/Row.scene.json", """
            { "objects": [ { "name": "UI", "layer": "UI", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Row", "layer": "UI", "rect": { "sizeDelta": [300, 40] }, "components": [ { "type": "HorizontalLayoutGroup", "spacing": 10 } ], "children": [
                  { "name": "A", "layer": "UI", "rect": {} }, { "name": "B", "layer": "UI", "rect": {} },
                  { "name": "Loose", "layer": "UI", "rect": {}, "components": [ { "type": "LayoutElement", "ignoreLayout": true } ] } ] } ] } ] }
            """);
        _h.Run("""
            driven = {}
            function note(rect) driven[#driven + 1] = rect.GameObject.Name .. '@' .. rect.AnchoredPosition.x end
            Engine.RectTransform.AddReapplyDrivenProperties(note)
            """);
        _h.World.Scenes.LoadSceneNow("Row");
        _h.World.RunFrame(1f / 60f);
        Assert.Equal("A@72.5,B@227.5", _h.Eval<string>("table.concat(driven, ',')"));
        // The same function converts to the same callback, so it can be removed.
        _h.Run("Engine.RectTransform.RemoveReapplyDrivenProperties(note) driven = {}");
        _h.World.Scenes.LoadSceneNow("Row");
        _h.World.RunFrame(1f / 60f);
        Assert.Equal(0.0, _h.Eval<double>("#driven"));
    }

    [Fact]
    public void CameraCallbacksComeInTheirOrderWithTheCameraAndAFailingOneStopsNothing()
    {
        var go = new GameObject("Eye");
        Camera camera;
        using (_h.World.BeginCreation())
            camera = go.AddComponent<Camera>();
        _h.Run("""
            seen = {}
            Engine.Camera.AddPreCull(function(c) seen[#seen + 1] = 'cull ' .. c.GameObject.Name end)
            Engine.Camera.AddPreRender(function(c) error('broken') end)
            Engine.Camera.AddPreRender(function(c) seen[#seen + 1] = 'pre ' .. c.Depth end)
            Engine.Camera.AddPostRender(function(c) seen[#seen + 1] = 'post ' .. tostring(c == cam) end)
            """);
        _h.State["cam"] = camera;
        // The renderer's three moments, as the desktop renderer raises them around each camera it draws.
        foreach (var moment in new[] { CameraCallbacks.Moment.PreCull, CameraCallbacks.Moment.PreRender, CameraCallbacks.Moment.PostRender })
            CameraCallbacks.Raise(_h.World, moment, camera);
        Assert.Equal("cull Eye|pre 0|post true", _h.Eval<string>("table.concat(seen, '|')"));
        Assert.Contains(_h.Log.Messages, m => m.Text.Contains("broken", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDesktopHasNoAdvertisingIdentifier()
    {
        Assert.Equal([false, "", false, Application.NoAdvertisingIdentifier], _h.Eval("""
            local got
            local ok = Engine.Application.RequestAdvertisingIdentifierAsync(function(id, tracking, err) got = { id, tracking, err } end)
            return ok, got[1], got[2], got[3]
            """));
    }

    [Fact]
    public void TheLowMemoryCallbackIsRaisedNearTheLuaLimitAndNearTheProcessLimit()
    {
        _h.Run("low = 0 Engine.Application.AddLowMemory(function() low = low + 1 end)");
        // The state past 90% of its limit: raised once its call has returned.
        _h.State.MemoryLimit = (long)(_h.State.MemoryUsed * 1.05);
        _h.Run("local t = {} for i = 1, 50 do t[i] = {} end");
        _h.State.MemoryLimit = LuaState.DefaultMemoryLimit;
        Assert.Equal(1.0, _h.Eval<double>("low"));

        // The process: once when the heap passes 90% of the limit, not again while it stays there.
        var watch = LowMemoryWatch.Of(_h.World);
        watch.ProcessMemoryLimit = 1024;
        _h.Test.Frames(3);
        Assert.Equal(2.0, _h.Eval<double>("low"));
        watch.ProcessMemoryLimit = long.MaxValue / 2;
        _h.Test.Frames(1);
        watch.ProcessMemoryLimit = 1024;
        _h.Test.Frames(1);
        Assert.Equal(3.0, _h.Eval<double>("low"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScriptMadeClipIsHeardInTheMixerOutput(bool stream)
    {
        _h.Run($$"""
            positions, reads, n = {}, 0, 0
            clip = Engine.AudioClip.Create('ramp', 1000, 1, 8000, {{(stream ? "true" : "false")}},
                function(data) reads = reads + 1 for i = 1, #data do data[i] = ((n % 100) - 50) / 100 n = n + 1 end end,
                function(p) positions[#positions + 1] = p n = p end)
            """);
        var clip = _h.Eval<AudioClip>("clip");
        Assert.Equal(stream, clip.IsStreamed);
        Assert.Equal(stream ? 0.0 : 1.0, _h.Eval<double>("reads"));
        var go = new GameObject("Speaker");
        AudioSource source;
        using (_h.World.BeginCreation())
            source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();

        // At the clip's own rate, each output frame is one clip sample, the same in both channels.
        var output = new float[2 * 300];
        AudioSystem.Of(_h.World).Mix(output, 8000);
        for (int f = 0; f < 300; f++)
        {
            Assert.Equal(((f % 100) - 50) / 100f, output[2 * f], 5);
            Assert.Equal(output[2 * f], output[2 * f + 1]);
        }
        // Made whole, the reader starts at 0; every start of the clip starts it at 0 again.
        Assert.Equal(stream ? "0" : "0,0", _h.Eval<string>("table.concat(positions, ',')"));

        // A seek tells the reader where to go on from; a streamed clip reads from there.
        source.TimeSamples = 650;
        AudioSystem.Of(_h.World).Mix(output, 8000);
        Assert.Equal(stream ? "0,650" : "0,0,650", _h.Eval<string>("table.concat(positions, ',')"));
        for (int f = 0; f < 300; f++)
            Assert.Equal((((650 + f) % 100) - 50) / 100f, output[2 * f], 5);
    }
}
