/*
 * Checks how addresses become assets: through a catalogue of loose files and zip bundles, or
 * straight from the data folder when no catalogue is opened. Most tests write their content with
 * WriteFile or WriteBundle, call Open to parse the catalogue and install the system in the test
 * world, then load assets or whole scenes. Content files are looked up at load time, so some tests
 * write them after Open. The catalogue tests at the end of that path call AssetCatalog.Parse alone
 * and need no files. Each test has its own TestWorld and folder.
 */
using System.IO.Compression;
using System.Text;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Tests.Assets;

public class AssetSystemTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The lower-case field names are the keys used in the scene and template JSON. Each holds an
    /// asset reference that is resolved from an address by the field's type.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public TextAsset? notes;
        public Template? prefab;
    }

    /// <summary>
    /// Scene and template text names the type as "Holder". A static constructor registers it once,
    /// before the first test instance exists.
    /// </summary>
    static AssetSystemTests() => ComponentTypes.Register(typeof(Holder));

    /// <summary>
    /// The catalogue file has to be on disk before AssetSystem.Open reads the folder. Install then
    /// makes this system the one that the world's scenes and templates resolve their references
    /// through.
    /// </summary>
    private AssetSystem Open(string catalog)
    {
        _t.WriteFile(AssetCatalog.FileName, catalog);
        var assets = AssetSystem.Open(_t.Folder, EngineAssets.CreateLoaders());
        assets.Install(_t.World);
        return assets;
    }

    /// <summary>
    /// Builds a bundle as a plain zip whose entry names are the "path" values of the catalogue.
    /// Create mode refuses a file that already exists, so each bundle path can be written once per
    /// test.
    /// </summary>
    private void WriteBundle(string relative, params (string Entry, string Text)[] entries)
    {
        var path = Path.Combine(_t.Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, text) in entries)
        {
            // Disposed at the end of each pass: a zip in Create mode allows only one open entry at
            // a time.
            using var w = new StreamWriter(zip.CreateEntry(entry).Open());
            w.Write(text);
        }
    }

    [Fact]
    public void LooseAndBundledAssetsLoadAsTheirKindsAndAreKept()
    {
        // The text starts with a byte order mark, which must not show up in the loaded TextAsset.
        _t.WriteFile("Lua/main.lua", "\uFEFFprint('hi')");
        _t.WriteFile("Data/raw.bytes", "xyz");
        WriteBundle("bundles/world.bundle",
            ("Templates/Rock.template.json", """{ "name": "Rock", "components": [ { "type": "Holder", "notes": "Lua/main.lua" } ] }"""),
            ("Text/readme.txt", "bundled text"));
        var assets = Open("""
            { "bundles": { "world": { "path": "bundles/world.bundle", "provider": "AssetBundleProvider" } },
              "assets": {
                "Lua/main.lua": { "path": "Lua/main.lua", "kind": "text" },
                "Data/raw.bytes": { "path": "Data/raw.bytes", "kind": "bytes" },
                "Templates/Rock": { "path": "Templates/Rock.template.json", "kind": "template", "bundle": "world" },
                "Text/readme.txt": { "path": "Text/readme.txt", "kind": "text", "bundle": "world" } } }
            """);

        var main = assets.LoadAsset("Lua/main.lua");
        Assert.Equal(AsyncOperationStatus.Succeeded, main.Status);
        var text = Assert.IsType<TextAsset>(main.Result);
        Assert.Equal("print('hi')", text.Text);
        // The asset's name is the last part of its address, extension included.
        Assert.Equal("main.lua", text.Name);
        // A second load gives the kept object, not a new one read from disk.
        Assert.Same(text, assets.LoadAsset("Lua/main.lua").Result);
        // Compares the bytes one by one; the "bytes" kind gives a plain byte array, not a wrapper
        // object.
        Assert.Equal("xyz"u8.ToArray(), assets.LoadAsset("Data/raw.bytes").Result);
        Assert.Equal("bundled text", assets.LoadAsset<TextAsset>("Text/readme.txt").Result!.Text);
        // Any kind reads as bytes or a string when asked for one.
        Assert.Equal("bundled text", assets.LoadAsset<string>("Text/readme.txt").Result);

        var rock = Assert.IsType<Template>(assets.LoadAsset("Templates/Rock").Result);
        // Asking with or without a type must give the same template object.
        Assert.Same(rock, assets.LoadAsset<Template>("Templates/Rock").Result);
        var go = _t.World.Instantiate(rock, null);
        // The template's asset reference resolved through the same system, to the same object.
        Assert.Same(text, go.GetComponent<Holder>()!.notes);
    }

    [Fact]
    public void ScenesLoadFromTheCatalogueAndReferToItsAssets()
    {
        // The two references take both accepted forms: a plain address string and an object with
        // an "asset" key. The second uses "Notes", an address unlike its path "notes.txt".
        WriteBundle("bundles/scenes.bundle",
            ("Scenes/Title.scene.json", """{ "objects": [ { "name": "Root", "components": [ { "type": "Holder", "prefab": "Templates/Rock", "notes": { "asset": "Notes" } } ] } ] }"""),
            ("Templates/Rock.template.json", """{ "name": "Rock" }"""),
            ("notes.txt", "n"));
        Open("""
            { "bundles": { "s": { "path": "bundles/scenes.bundle", "provider": "AssetBundleProvider" } },
              "assets": {
                "Scenes/Title.scene.json": { "path": "Scenes/Title.scene.json", "kind": "scene", "bundle": "s" },
                "Templates/Rock": { "path": "Templates/Rock.template.json", "kind": "template", "bundle": "s" },
                "Notes": { "path": "notes.txt", "kind": "text", "bundle": "s" } } }
            """);

        // The short name "Title" finds the catalogue entry "Scenes/Title.scene.json".
        var scene = _t.World.Scenes.LoadSceneNow("Title");
        var holder = scene.GetRootGameObjects()[0].GetComponent<Holder>()!;
        Assert.Equal("Rock", holder.prefab!.Name);
        Assert.Equal("n", holder.notes!.Text);
        // A bundled scene's path joins the bundle file and the entry with a colon, so a message
        // can tell where the text came from.
        Assert.Contains("scenes.bundle:Scenes/Title.scene.json", scene.Path);
    }

    [Fact]
    public void SceneDataNamesTheMissingOrBrokenAsset()
    {
        // Two faulty templates: one whose JSON breaks off, and one whose Holder refers back to the
        // template itself.
        WriteBundle("bundles/s.bundle", ("broken.template.json", "{ \"name\": "),
            ("self.template.json", """{ "name": "Self", "components": [ { "type": "Holder", "prefab": "Self" } ] }"""));
        _t.WriteFile("Scenes/Loop.scene.json", """{ "objects": [ { "template": "Self" } ] }""");
        _t.WriteFile("Scenes/Bad.scene.json", """{ "objects": [ { "name": "Root", "components": [ { "type": "Holder", "prefab": "Broken" } ] } ] }""");
        _t.WriteFile("Scenes/Missing.scene.json", """{ "objects": [ { "name": "Root", "components": [ { "type": "Holder", "prefab": "Nowhere" } ] } ] }""");
        // The catalogue itself is valid. "Nowhere" is left out of it on purpose, and the broken
        // content shows only when a scene asks for it.
        Open("""
            { "bundles": { "s": { "path": "bundles/s.bundle", "provider": "AssetBundleProvider" } },
              "assets": {
                "Broken": { "path": "broken.template.json", "kind": "template", "bundle": "s" },
                "Self": { "path": "self.template.json", "kind": "template", "bundle": "s" },
                "Scenes/Loop.scene.json": { "path": "Scenes/Loop.scene.json", "kind": "scene" },
                "Scenes/Bad.scene.json": { "path": "Scenes/Bad.scene.json", "kind": "scene" },
                "Scenes/Missing.scene.json": { "path": "Scenes/Missing.scene.json", "kind": "scene" } } }
            """);

        var bad = Assert.Throws<SceneLoadException>(() => _t.World.Scenes.LoadSceneNow("Bad"));
        // The message names the field that held the reference, and the next check asks for the
        // bundle and entry that failed to parse.
        Assert.Contains("prefab", bad.Message);
        Assert.Contains("s.bundle:broken.template.json", bad.Message);
        var missing = Assert.Throws<SceneLoadException>(() => _t.World.Scenes.LoadSceneNow("Missing"));
        Assert.Contains("there is no asset 'Nowhere'", missing.Message);
        // Loading Self needs its prefab, which is Self again; the load has to end with an error
        // instead of recursing without end.
        var loop = Assert.Throws<SceneLoadException>(() => _t.World.Scenes.LoadSceneNow("Loop"));
        Assert.Contains("refers to itself", loop.Message);
        // After three failed loads no object may remain, not even the Root created for a scene
        // that failed later.
        Assert.Empty(_t.World.Objects);
    }

    [Fact]
    public void AWorldWithoutAnAssetSystemLoadsTheLooseFilesOfItsDataFolder()
    {
        _t.WriteFile("Templates/Tree.template.json", """{ "name": "Tree" }""");
        // This test does not call Open: the world supplies its own system over the folder, and the
        // static Addressables entry point shares it.
        var assets = Assert.IsType<AssetSystem>(_t.World.Assets);
        Assert.Same(assets, Addressables.System);
        // Written after the folder was opened.
        _t.WriteFile("Animations/Wave.clip.json", """{ "length": 1 }""");
        _t.WriteFile(".hidden/secret.txt", "x");

        // Every name of a file gives its one asset.
        Assert.Same(assets.LoadAsset("Templates/Tree").Result, assets.LoadAsset<Template>("Templates/Tree.template.json").Result);
        // The ".json" ending may be left out. The kind follows from the rest of the name, ".clip"
        // giving an AnimationClip.
        var clip = Assert.IsType<AnimationClip>(assets.LoadAsset("Animations/Wave.clip").Result);
        Assert.Same(clip, assets.LoadAsset<AnimationClip>("Animations/Wave.clip.json").Result);
        Assert.Same(PrimitiveMeshes.Get(PrimitiveType.Quad), assets.LoadAsset<Mesh>("Primitives/Quad").Result);

        // Files that exist but are not content under the plain relative path asked for.
        var upAndBack = "../" + Path.GetFileName(_t.Folder) + "/Templates/Tree.template.json";
        // The first address leaves the folder and comes back to the same file, as
        // "../data/Templates/Tree.template.json" would for a folder called "data". The others use
        // a dot folder, an empty path segment and an absolute path.
        foreach (var address in new[] { upAndBack, ".hidden/secret.txt", "Templates//Tree", Path.Combine(_t.Folder, "Templates/Tree.template.json") })
        {
            // Contains and LoadAsset have to agree on refusing an address; the second argument
            // shows which one failed.
            Assert.False(assets.Contains(address), address);
            Assert.Contains("in the content folder", assets.LoadAsset(address).Error!.Message);
        }
    }

    [Fact]
    public void FailuresReportTheirReasonAndAreNotRemembered()
    {
        // Each entry fails for its own reason: a missing bundle file, an unregistered provider, a
        // bundle that is no zip, a kind without a loader, and a file not written yet. Opening the
        // catalogue reports none of this; the errors appear on loading. Bundles and assets have
        // separate names, so "odd" can stand in both.
        var assets = Open("""
            { "bundles": { "gone": { "path": "bundles/gone.bundle", "provider": "AssetBundleProvider" },
                           "odd": { "path": "bundles/odd.bundle", "provider": "NoSuchProvider" },
                           "junk": { "path": "junk.bundle", "provider": "AssetBundleProvider" } },
              "assets": {
                "a": { "path": "a.txt", "kind": "text", "bundle": "gone" },
                "b": { "path": "b.txt", "kind": "text", "bundle": "odd" },
                "c": { "path": "c.txt", "kind": "text", "bundle": "junk" },
                "odd": { "path": "p.odd", "kind": "mystery" },
                "late": { "path": "late.txt", "kind": "text" } } }
            """);
        _t.WriteFile("junk.bundle", "not a zip");
        _t.WriteFile("p.odd", "x");
        int requests = 0;
        assets.LoadRequested += (_, _) => requests++;

        Assert.Contains("no asset 'nope'", assets.LoadAsset("nope").Error!.Message);
        // A failed load does not throw: the exception is handed back in Error, and its type is
        // kept.
        Assert.IsAssignableFrom<IOException>(assets.LoadAsset("a").Error);
        Assert.Contains("'NoSuchProvider', which is not registered", assets.LoadAsset("b").Error!.Message);
        Assert.Contains("is not a bundle", assets.LoadAsset("c").Error!.Message);
        Assert.Contains("there is no loader of Object for the mystery asset", assets.LoadAsset("odd").Error!.Message);
        // The message names the type asked for; without one, as in the load before, it speaks of
        // Object.
        Assert.Contains("there is no loader of Holder", assets.LoadAsset("odd", typeof(Holder)).Error!.Message);

        var first = assets.LoadAsset("late");
        Assert.Equal(AsyncOperationStatus.Failed, first.Status);
        Assert.Null(first.Result);
        // The same address failed a moment ago. Had the failure been kept like a loaded asset, the
        // next load would still report it.
        _t.WriteFile("late.txt", "now here");
        Assert.Equal("now here", assets.LoadAsset<TextAsset>("late").Result!.Text);
        // Two loads of "odd", two of "late" and one each of "nope", "a", "b" and "c" make 8, so
        // the event is raised for failing and unknown addresses too.
        Assert.Equal(8, requests);
    }

    [Fact]
    public void ACustomProviderNamedInTheCatalogueOpensItsBundles()
    {
        var assets = Open("""
            { "bundles": { "mem": { "path": "bundles/mem.bundle", "provider": "Memory" } },
              "assets": { "m": { "path": "m.txt", "kind": "text", "bundle": "mem" } } }
            """);
        var provider = new MemoryProvider();
        // The provider is looked up when the bundle is first needed, so registering after Open is
        // early enough, but it must come before the first load.
        assets.Providers.Register(provider);

        Assert.Equal("from memory", assets.LoadAsset<TextAsset>("m").Result!.Text);
        Assert.Equal("from memory", assets.LoadAsset<string>("m").Result);
        // Two loads of "m" open the bundle once, under the full path made from the content folder
        // and the catalogue's relative one.
        Assert.Equal([Path.Combine(_t.Folder, "bundles", "mem.bundle")], provider.Opened);
    }

    /// <summary>
    /// Serves a bundle built in memory, so the test passes without any bundle file on disk.
    /// ProviderId must equal the "provider" text in the catalogue.
    /// </summary>
    private sealed class MemoryProvider : AssetBundleProvider
    {
        public List<string> Opened { get; } = new();

        public override string ProviderId => "Memory";

        public override void Provide(ProvideHandle provideHandle)
        {
            Opened.Add(provideHandle.Location!.InternalId);
            using var memory = new MemoryStream();
            // The zip's directory is written when the archive is disposed, so both usings have to
            // end before ToArray. The last argument keeps the memory stream open past that point.
            using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
            using (var s = zip.CreateEntry("m.txt").Open())
                s.Write(Encoding.UTF8.GetBytes("from memory"));
            // Hands over the result with success and no exception; the loads in the test depend on
            // this call for their bundle.
            provideHandle.Complete(new AssetBundleResource(AssetBundle.LoadFromMemory(memory.ToArray())!), true, null);
        }
    }

    /// <summary>
    /// Covers climbing out with "..", absolute paths, a drive letter, backslashes, and empty or "."
    /// segments. "a//b" and "a/./b" would not leave the folder, but are refused as well, so a
    /// location has one plain spelling.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("C:/x")]
    [InlineData("a\\..\\b")]
    [InlineData("a//b")]
    [InlineData("a/./b")]
    public void CatalogueLocationsMustStayInsideTheContent(string path)
    {
        // Serialising the path escapes its backslashes. Otherwise the JSON itself would be
        // invalid, and the test would fail for a reason other than the location.
        var json = $$"""{ "assets": { "x": { "path": {{System.Text.Json.JsonSerializer.Serialize(path)}}, "kind": "text" } } }""";
        var e = Assert.Throws<AssetCatalogException>(() => AssetCatalog.Parse(json, "catalog.json"));
        Assert.Contains("assets.x.path", e.Message);
        // Bundle files follow the same path rule as assets.
        var bundle = $$"""{ "bundles": { "b": { "path": {{System.Text.Json.JsonSerializer.Serialize(path)}}, "provider": "AssetBundleProvider" } } }""";
        Assert.Throws<AssetCatalogException>(() => AssetCatalog.Parse(bundle, "catalog.json"));
    }

    /// <summary>
    /// The cases are a valid JSON value of the wrong shape, a missing "kind", a bundle that was not
    /// declared, and text that breaks off. Messages start with the name given to Parse and point to
    /// the faulty key where there is one.
    /// </summary>
    [Theory]
    [InlineData("[]", "expected a JSON object")]
    [InlineData("{ \"assets\": { \"x\": { \"path\": \"x\" } } }", "assets.x.kind")]
    [InlineData("{ \"assets\": { \"x\": { \"path\": \"x\", \"kind\": \"text\", \"bundle\": \"b\" } } }", "there is no bundle 'b'")]
    [InlineData("{ \"assets\": ", "not valid JSON")]
    public void BadCataloguesNameTheProblem(string json, string expected)
    {
        var e = Assert.Throws<AssetCatalogException>(() => AssetCatalog.Parse(json, "cat.json"));
        Assert.StartsWith("cat.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void CatalogueTextRoundTrips()
    {
        var c = new AssetCatalog();
        c.Bundles["b"] = new CatalogBundle("bundles/b.bundle", "AssetBundleProvider");
        // Covers a non-ASCII address inside a bundle; the entry after it has no bundle, so that
        // absence has to survive as well.
        c.Assets["Lua/主.lua"] = new CatalogEntry("Lua/主.lua", "text", "b");
        c.Assets["x"] = new CatalogEntry("x.png", "texture");
        var back = AssetCatalog.Parse(c.ToJson(), "c");
        // The parsed side holds new objects, so this passes only because bundles and entries
        // compare by value.
        Assert.Equal(c.Bundles, back.Bundles);
        Assert.Equal(c.Assets, back.Assets);
    }

    /// <summary>
    /// Builds a silent 16-bit mono PCM file at 8000 samples per second: 800 samples last 0.1 s and
    /// take 1600 bytes after a 44-byte header.
    /// </summary>
    private static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts what follows its own field: 4 bytes for "WAVE", 24 for the format
        // chunk and 8 for the data header make 36, plus two per sample. The u8 literals write bare
        // bytes, whereas a string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++)
            w.Write((short)0);
        return ms.ToArray();
    }

    [Fact]
    public void DrawingAndSoundKindsLoadAsTheirTypes()
    {
        // Width and height differ so that swapping them would show in the size check.
        File.WriteAllBytes(Path.Combine(_t.Folder, "t.png"), Texture2D.Solid(2, 3, Color.Blue).EncodeToPng());
        File.WriteAllBytes(Path.Combine(_t.Folder, "s.wav"), Wav(800));
        _t.WriteFile("m.material.json", """{ "color": [1, 0, 0, 1], "mainTexture": "t.png" }""");
        _t.WriteFile("x.mixer.json", """{ "groups": [ { "name": "Master", "volume": 0 } ] }""");
        var assets = Open("""
            { "assets": {
                "t.png": { "path": "t.png", "kind": "texture" },
                "s.wav": { "path": "s.wav", "kind": "audio" },
                "m": { "path": "m.material.json", "kind": "material" },
                "x": { "path": "x.mixer.json", "kind": "mixer" } } }
            """);

        var texture = Assert.IsType<Texture2D>(assets.LoadAsset("t.png").Result);
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        // The entry's kind is texture, yet it can be asked for as a Sprite, which wraps the
        // texture already loaded instead of decoding a second one.
        var sprite = assets.LoadAsset<Sprite>("t.png").Result!;
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(0.1f, Assert.IsType<AudioClip>(assets.LoadAsset("s.wav").Result).Length, 3);
        Assert.IsType<Material>(assets.LoadAsset("m").Result);
        Assert.IsType<AudioMixer>(assets.LoadAsset("x").Result);
        // Primitive meshes are found although this catalogue does not list them, and an unknown
        // name under "Primitives/" gets its own error message.
        Assert.Same(PrimitiveMeshes.Get(PrimitiveType.Box), assets.LoadAsset<Mesh>("Primitives/Box").Result);
        Assert.Contains("not a primitive", assets.LoadAsset("Primitives/Blob").Error!.Message);
    }
}
