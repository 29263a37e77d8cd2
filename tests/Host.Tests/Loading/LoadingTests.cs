/*
 * Tests asynchronous and blocking loads of assets, scenes, bundles and built-in resources through
 * the Lua interface. The constructor writes a small content folder with a catalogue, installs it
 * in the world and registers a coroutine runner, and each test then drives loads from script.
 * Nothing completes by itself: RunUntil runs world frames until a Lua condition holds, giving
 * worker threads time between frames. Loads started in a test therefore need it before their
 * results are checked.
 */
using System.Text;
using Moonfold.Content.Encryption;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Host.Content;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests.Loading;

/// <summary>Bundles, built-in resources and loads over frames, through the scripts' own interface over a built catalogue.</summary>
public sealed class LoadingTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    public LoadingTests()
    {
        // Three mebibytes with a fixed seed, so the content is the same in each run and its length
        // can be checked from Lua.
        var big = new byte[3 * 1024 * 1024];
        new Random(7).NextBytes(big);
        Write("big.bytes", big);
        Write("Resources/Loading/tip.txt", "Hold on!");
        // The width of 4 is what the built-in resource test reads back through the Lua Width
        // property.
        Write("Resources/Loading/icon.png", Texture2D.Solid(4, 2, Color.Blue).EncodeToPng());
        Write("Scenes/Next.scene.json", """{ "objects": [ { "name": "Icon", "components": [ { "type": "SpriteRenderer", "sprite": "Resources/Loading/icon.png" } ] } ] }""");
        // An encrypted zip with three entries. The catalogue below names only two of them, so
        // Story/two.txt can be reached only through the bundle itself.
        Write("bundles/core.bundle", EncryptionUtility.Encrypt(BundleFiles.Zip(("Lua/rules.lua", "return 1"), ("Story/one.txt", "第一章"), ("Story/two.txt", "two"))));
        Write("catalog.json", """
            { "bundles": { "core": { "path": "bundles/core.bundle", "provider": "CustomAssetBundleProvider" } },
              "assets": {
                "big": { "path": "big.bytes", "kind": "bytes" },
                "Scenes/Next.scene.json": { "path": "Scenes/Next.scene.json", "kind": "scene" },
                "Resources/Loading/tip.txt": { "path": "Resources/Loading/tip.txt", "kind": "text" },
                "Resources/Loading/icon.png": { "path": "Resources/Loading/icon.png", "kind": "texture" },
                "Story/one": { "path": "Story/one.txt", "kind": "text", "bundle": "core" },
                "Lua/rules.lua": { "path": "Lua/rules.lua", "kind": "text", "bundle": "core" } } }
            """);
        GameContent.Install(_h.World);
        // Lua coroutines need a component to step them; without this runner the coroutine.waitfor
        // in the first test would have nothing to resume it.
        var stepper = new GameObject("GameController");
        using (_h.World.BeginCreation())
            LuaCoroutineRunner.Register(_h.State, stepper.AddComponent<Clicker>());
        _h.World.RunFrame(1f / 60f);
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void AnAsynchronousLoadCompletesOverFramesWithItsCallbackAndProgress()
    {
        _h.Run("""
            op = Engine.Addressables.LoadAssetAsync('big')
            calls, seen = 0, nil
            op:AddCompleted(function(o) calls = calls + 1 seen = o end)
            progress = {}
            waited = nil
            coroutine.start(function() coroutine.waitfor(op) waited = op.Asset end)
            """);
        // No frame has run since the load began, so it is not done, has no progress and has not
        // called back.
        Assert.Equal([false, 0.0, 0.0], _h.Eval("return op.IsDone, op.Progress, calls"));
        // The probe appends the progress once per frame, so the list holds one value for each
        // frame up to completion.
        var frames = RunUntil("op.IsDone", "progress[#progress + 1] = op.Progress");
        Assert.True(frames >= 2, "the bytes are read in one frame and made into the asset in a later one");
        var values = _h.Eval<LuaTable>("progress").ToList().Select(v => (double)v!).ToArray();
        // Comparing the list with its sorted copy proves that progress never went backwards.
        Assert.Equal(values.Order(), values);
        // The probe runs before the condition is tested, so the frame that completes the load is
        // recorded too and the last value is 1.
        Assert.Equal(1.0, values[^1]);
        // Before completion progress stays at or below 0.9; the rest is reached only when the
        // operation is done.
        Assert.All(values[..^1], v => Assert.InRange(v, 0.0, 0.9));
        // One more frame lets the waiting coroutine resume and store the asset before it is
        // checked.
        _h.World.RunFrame(1f / 60f);
        Assert.Equal([1.0, true, true, true, true], _h.Eval("return calls, seen == op, op.Succeeded, waited == op.Asset, #op.Asset == 3 * 1024 * 1024"));
        // The same asset as the blocking load gives, and a handler added now is called at once.
        Assert.Same(AddressableLoader.Load("big"), _h.Eval<AssetLoadOperation>("op").Asset);
        // The callback count goes from 1 to 2 within the same evaluation, with no frame in
        // between.
        Assert.Equal(2.0, _h.Eval<double>("(function() op:AddCompleted(function() calls = calls + 1 end) return calls end)()"));
    }

    [Fact]
    public void AFailingAsynchronousLoadEndsWithItsErrorAndStillCallsBack()
    {
        _h.Run("op = Engine.Addressables.LoadAssetAsync('nowhere') got = nil op:AddCompleted(function(o) got = o:Error() end)");
        RunUntil("op.IsDone");
        // A failed load is still done: Succeeded is false, the asset is nil, and the callback
        // could already read the error text.
        Assert.Equal([false, null, "there is no asset 'nowhere' in the catalogue"], _h.Eval("return op.Succeeded, op.Asset, got"));
        _h.Run("op2 = Engine.Resources.LoadAsync('Loading/tip')");
        RunUntil("op2.IsDone");
        Assert.Equal("Hold on!", _h.Eval<string>("op2.Asset.Text"));
    }

    [Fact]
    public void ASceneLoadsOverFramesAndWaitsForItsActivation()
    {
        _h.Run("""
            op = Engine.SceneManager.LoadSceneAsync('Next')
            op.AllowSceneActivation = false
            loaded = nil
            op:AddCompleted(function(o) loaded = o.Scene.Name end)
            """);
        // Progress stops near 0.9 while activation is withheld; the slightly lower bound allows
        // for floating-point rounding.
        RunUntil("op.Progress >= 0.899");
        // Extra frames show that the operation really waits and was not merely one frame short of
        // finishing.
        _h.Test.Frames(3);
        // The scene's one asset is already loaded, yet none of its objects exist until activation
        // is allowed.
        Assert.Equal([false, 1.0, null], _h.Eval("return op.IsDone, op.AssetCount, Engine.GameObject.Find('Icon')"));
        _h.Run("op.AllowSceneActivation = true");
        RunUntil("op.IsDone");
        Assert.Equal(["Next", "Next", 1.0, true], _h.Eval("return loaded, Engine.SceneManager.GetActiveScene().Name, op.Progress, Engine.GameObject.Find('Icon') ~= nil"));

        // An unknown scene does not throw at the call. The operation finishes with a nil scene and
        // an error, which is also written to the log.
        _h.Run("bad = Engine.SceneManager.LoadSceneAsync('Nowhere')");
        RunUntil("bad.IsDone");
        Assert.Equal([null, "Nowhere: there is no scene 'Nowhere'"], _h.Eval("return bad.Scene, bad:Error()"));
        Assert.Contains(_h.Log.Messages, m => m.Text == "Nowhere: there is no scene 'Nowhere'");
    }

    [Fact]
    public void BundlesLoadOneOrAllOfTheirAssetsAndUnload()
    {
        _h.Run("b = Engine.AssetBundle.Open('core')");
        Assert.Equal("Lua/rules.lua,Story/one.txt,Story/two.txt", _h.Eval<string>("table.concat(b:GetAllAssetNames(), ',')"));
        // The Lua global one is kept on purpose: later steps compare against it to learn whether
        // an asset object was reused or loaded afresh. Loading by bundle and by catalogue key
        // gives the same object.
        Assert.Equal(["第一章", true], _h.Eval("one = b:LoadAsset('Story/one.txt') return one.Text, one == Util.LoadAsset('Story/one')"));
        Assert.Equal("return 1|第一章|two", _h.Eval("local t = {} for i, a in ipairs(b:LoadAllAssets()) do t[i] = a.Text end return table.concat(t, '|')")[0]);
        var missing = Assert.Throws<LuaScriptException>(() => _h.Run("b:LoadAsset('Story/three.txt')"));
        Assert.Contains("the bundle 'core' holds no asset 'Story/three.txt'", missing.Message);

        // Unloaded, the bundle refuses loads; opened again, it is a new bundle, and its assets stay unless all were unloaded.
        _h.Run("b:Unload(false)");
        Assert.True(_h.Eval<bool>("b.IsUnloaded"));
        var closed = Assert.Throws<LuaScriptException>(() => _h.Run("b:LoadAsset('Story/one.txt')"));
        Assert.Contains("the bundle 'core' has been unloaded", closed.Message);
        // Unload(false) left the loaded assets alive, so the newly opened bundle hands out the
        // same object as before.
        Assert.Equal([false, true], _h.Eval("b2 = Engine.AssetBundle.Open('core') return b2 == b, b2:LoadAsset('Story/one.txt') == one"));
        _h.Run("b2:Unload(true)");
        // After Unload(true) the same path gives a new object with equal text, so identity differs
        // while content does not.
        Assert.Equal([false, "第一章"], _h.Eval("local again = Engine.AssetBundle.Open('core'):LoadAsset('Story/one.txt') return again == one, again.Text"));
        Assert.Contains("there is no bundle 'elsewhere' in the catalogue", Assert.Throws<LuaScriptException>(() => _h.Run("Engine.AssetBundle.Open('elsewhere')")).Message);

        // Checks that a single entry absent from the catalogue's assets can also be loaded over
        // frames through its bundle.
        _h.Run("op = Engine.AssetBundle.Open('core'):LoadAssetAsync('Story/two.txt')");
        RunUntil("op.IsDone");
        Assert.Equal("two", _h.Eval<string>("op.Asset.Text"));
    }

    [Fact]
    public void BuiltInResourcesLoadByPathAndAMissingOneIsAClearError()
    {
        // The extension is optional: tip and tip.txt both find the same text file, and icon finds
        // the PNG.
        Assert.Equal(["Hold on!", "Hold on!", 4.0, true], _h.Eval("""
            return Engine.Resources.Load('Loading/tip').Text, Engine.Resources.Load('Loading/tip.txt').Text,
                Engine.Resources.Load('Loading/icon').Width, Engine.Resources.Exists('Loading/icon')
            """));
        // A missing file, a path that climbs out of Resources to a file that does exist, and a
        // folder: each gets the same error.
        foreach (var path in new[] { "Loading/nothing", "../catalog.json", "Loading" })
        {
            var e = Assert.Throws<LuaScriptException>(() => _h.Run($"Engine.Resources.Load('{path}')"));
            Assert.Contains($"there is no built-in resource '{path}' (looked for Resources/{path} in the content)", e.Message);
        }
        // The key is in the catalogue, but its file does not lie under Resources, so it is no
        // built-in resource.
        Assert.False(_h.Eval<bool>("Engine.Resources.Exists('big')"));
    }

    private void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Paths are relative to the content folder, the same data folder the loads read from.
    /// </summary>
    private void Write(string relative, byte[] bytes) => _h.Test.WriteFile("content/" + relative, bytes);

    // Runs frames until the condition holds (the reads run on worker threads), running the probe each frame.
    private int RunUntil(string condition, string probe = "")
    {
        // The cap turns a load that never finishes into a failure instead of a hang.
        for (int frame = 1; frame <= 2000; frame++)
        {
            _h.World.RunFrame(1f / 60f);
            // Must stay ahead of the condition check, or the values of the finishing frame would
            // be lost.
            if (probe.Length > 0)
                _h.Run(probe);
            if (_h.Eval<bool>(condition))
                return frame;
            // Frames alone could use up the cap before a worker thread has finished reading; the
            // pause gives it time.
            Thread.Sleep(1);
        }
        throw new TimeoutException("never: " + condition);
    }
}
