/*
 * Builds a small source folder with ContentBuild.Run and checks the report, the files written and
 * the catalogue, then loads the result through GameContent as the game would. The constructor
 * writes a valid source tree; tests change it before running the builder, or run it twice to see
 * what a rebuild removes and keeps. Faulty manifests, reserved file names and an output inside the
 * source must end in a ContentBuildException. The last test skips the builder and installs the
 * source folder itself.
 */
using Moonfold.ContentBuilder;
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Scenes;
using Moonfold.Host.Content;

namespace Moonfold.Content.Tests;

public class ContentBuilderTests : IDisposable
{
    private readonly TestWorld _t = new("content");
    private readonly string _source;

    public ContentBuilderTests()
    {
        _source = Path.Combine(_t.Folder, "source");
        // Scenes/Intro lies inside Scenes, which belongs to world; the deeper folder wins, so
        // Opening goes to intro and Title to world. The kinds map gives the .tune extension a
        // kind.
        _t.WriteFile("source/bundles.json", """
            { "bundles": [ { "name": "scripts", "folders": ["Lua"], "encrypted": true },
                           { "name": "world", "folders": ["Templates", "Scenes"] },
                           { "name": "intro", "folders": ["Scenes/Intro"] } ],
              "kinds": { ".tune": "audio" } }
            """);
        _t.WriteFile("source/Lua/main.lua", "print('main')");
        _t.WriteFile("source/Lua/lib/util.lua", "return {}");
        _t.WriteFile("source/Templates/Tree.template.json", """{ "name": "Tree" }""");
        _t.WriteFile("source/Scenes/Title.scene.json", """{ "objects": [ { "template": "Templates/Tree" } ] }""");
        _t.WriteFile("source/Scenes/Intro/Opening.scene.json", """{ "objects": [] }""");
        _t.WriteFile("source/Data/stages.csv", "a,b");
        _t.WriteFile("source/Music/theme.tune", "~~");
        // A folder whose name starts with a dot is left out of both the built catalogue and the
        // unbuilt one.
        _t.WriteFile("source/.hidden/secret", "not content");
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void TheBuiltCatalogueLoadsLooseBundledAndEncryptedAssets()
    {
        var report = ContentBuild.Run(_source, _t.DataPath);
        // Loose are stages.csv and theme.tune. The five bundled files are two scripts, the tree
        // template, and the Title and Opening scenes, spread over three bundles of which only
        // scripts is encrypted.
        Assert.Equal((2, 3, 1, 5), (report.LooseFiles, report.Bundles, report.EncryptedBundles, report.BundledFiles));

        var assets = GameContent.Install(_t.World);
        var c = assets.Catalog;
        Assert.Equal(nameof(CustomAssetBundleProvider), c.Bundles["scripts"].Provider);
        Assert.Equal(nameof(AssetBundleProvider), c.Bundles["world"].Provider);
        Assert.Equal("intro", c.Assets["Scenes/Intro/Opening.scene.json"].Bundle);
        // The kind comes from the manifest's map, and the entry names no bundle because no bundle
        // lists Music.
        Assert.Equal(new CatalogEntry("Music/theme.tune", "audio"), c.Assets["Music/theme.tune"]);
        Assert.DoesNotContain(c.Assets.Keys, k => k.Contains("hidden") || k.Contains("bundles.json"));

        // The encrypted bundle is not a readable archive on disk.
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_t.DataPath, "bundles", "scripts.bundle")));
        Assert.Equal("print('main')", assets.LoadAsset<TextAsset>("Lua/main.lua").Result!.Text);
        Assert.Equal("return {}", assets.LoadAsset<TextAsset>("Lua/lib/util.lua").Result!.Text);
        Assert.Equal("a,b", assets.LoadAsset<TextAsset>("Data/stages.csv").Result!.Text);
        // A template answers to its address with and without the file suffix, and both must give
        // the one loaded object.
        Assert.Same(assets.LoadAsset("Templates/Tree").Result, assets.LoadAsset("Templates/Tree.template.json").Result);

        // The scene is found by its bare name, and its object pulls in the template by the short
        // address, so this covers the whole path from bundle to game object.
        var scene = _t.World.Scenes.LoadSceneNow("Title");
        Assert.Equal("Tree", scene.GetRootGameObjects()[0].Name);
    }

    [Fact]
    public void ARebuildRemovesWhatTheContentNoLongerHas()
    {
        ContentBuild.Run(_source, _t.DataPath);
        var world = Path.Combine(_t.DataPath, "bundles", "world.bundle");
        // Taken before the second run, so that a rewrite of the bundle would show as a later time.
        var stamp = File.GetLastWriteTimeUtc(world);
        File.WriteAllText(Path.Combine(_t.DataPath, "keep.me"), "not the builder's");
        File.Delete(Path.Combine(_source, "Data", "stages.csv"));
        // The new manifest drops scripts, so the Lua files turn from bundled into loose ones.
        _t.WriteFile("source/bundles.json", """{ "bundles": [ { "name": "world", "folders": ["Templates", "Scenes"] }, { "name": "intro", "folders": ["Scenes/Intro"] } ] }""");

        var report = ContentBuild.Run(_source, _t.DataPath);

        // The two are stages.csv, whose source is gone, and scripts.bundle, which the manifest no
        // longer asks for. A file the builder did not write, such as keep.me, is neither counted
        // nor deleted.
        Assert.Equal(2, report.Removed);
        Assert.False(File.Exists(Path.Combine(_t.DataPath, "Data", "stages.csv")));
        Assert.False(File.Exists(Path.Combine(_t.DataPath, "bundles", "scripts.bundle")));
        Assert.True(File.Exists(Path.Combine(_t.DataPath, "keep.me")));
        Assert.True(File.Exists(Path.Combine(_t.DataPath, "Lua", "main.lua")));
        // An unchanged plain bundle is left as it was.
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(world));
    }

    [Theory]
    [InlineData("""{ "bundles": [ { "name": "a", "folders": ["../x"] } ] }""", "not a relative folder")]
    [InlineData("""{ "bundles": [ { "name": "a", "folders": ["Lua"] }, { "name": "b", "folders": ["Lua/"] } ] }""", "in the bundles 'a' and 'b'")]
    [InlineData("""{ "bundles": [ { "name": "../a", "folders": ["Lua"] } ] }""", "needs a \"name\"")]
    [InlineData("""{ "bundles": [ { "name": "a", "folders": ["Lua"] }, { "name": "a", "folders": ["Data"] } ] }""", "named twice")]
    [InlineData("""{ "bundles": {} }""", "must be an array")]
    public void BadManifestsNameTheProblem(string manifest, string expected)
    {
        // Replaces the valid manifest from the constructor. In the second case Lua and Lua/ count
        // as the same folder, so the trailing slash does not hide the clash.
        _t.WriteFile("source/bundles.json", manifest);
        var e = Assert.Throws<ContentBuildException>(() => ContentBuild.Run(_source, _t.DataPath));
        Assert.Contains("bundles.json", e.Message);
        Assert.Contains(expected, e.Message);
        // A refused manifest must leave no catalogue behind, or a later install could take the
        // output for a finished build.
        Assert.False(File.Exists(Path.Combine(_t.DataPath, AssetCatalog.FileName)));
    }

    [Theory]
    [InlineData("catalog.json", "name of the built catalogue")]
    [InlineData("bundles/x.bundle", "where built bundles go")]
    public void ContentFilesMayNotTakeTheBuildersNames(string file, string expected)
    {
        // The content is beside the point; the path alone gets the file refused.
        _t.WriteFile("source/" + file, "{}");
        Assert.Contains(expected, Assert.Throws<ContentBuildException>(() => ContentBuild.Run(_source, _t.DataPath)).Message);
    }

    [Fact]
    public void TheOutputMayNotBeInsideTheContent()
    {
        // With the output inside the source, the next build would meet its own results as content.
        Assert.Throws<ContentBuildException>(() => ContentBuild.Run(_source, Path.Combine(_source, "out")));
    }

    [Fact]
    public void UnbuiltContentIsReadAsLooseFiles()
    {
        // The source has no catalog.json, so Install makes the entries from the files it finds.
        // The path has to be set before that call.
        _t.World.App.DataPath = _source;
        var assets = GameContent.Install(_t.World);

        Assert.Equal("print('main')", assets.LoadAsset<TextAsset>("Lua/main.lua").Result!.Text);
        // No manifest entry gives this kind; it follows from the .scene.json ending.
        Assert.Equal("scene", assets.Catalog.Assets["Scenes/Intro/Opening.scene.json"].Kind);
        Assert.False(assets.Contains(".hidden/secret"));
        Assert.Equal("Tree", _t.World.Scenes.LoadSceneNow("Title").GetRootGameObjects()[0].Name);
    }
}
