/*
 * Runs the addressable loader against a small content folder holding loose files, a plain bundle
 * and an encrypted one, all listed in a handwritten catalogue. The constructor writes the files,
 * installs the content system and then records each address the system is asked for. Tests load
 * either through AssetSystem, whose handle carries the exception, or through AddressableLoader and
 * Util, which return null and log an error when a load fails. The count of recorded requests tells
 * a cache hit from a real load. xUnit makes a new instance for each test case, so folder, log and
 * request list start fresh, while the loader's cache does not.
 */
using Moonfold.Content.Encryption;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;
using Moonfold.Host.Content;
using Moonfold.Host.ScriptHost;

namespace Moonfold.Content.Tests;

public class AddressableLoaderTests : IDisposable
{
    private readonly TestWorld _t = new("content");
    private readonly AssetSystem _assets;
    /// <summary>
    /// Filled by LoadRequested in order. A load served from the loader's cache adds nothing, so one
    /// entry after several loads means one trip to the asset system.
    /// </summary>
    private readonly List<string> _requests = new();

    // The loader's cache lives for the process: every test uses addresses of its own.
    private readonly string _p = "t" + Guid.NewGuid().ToString("N")[..8] + "/";

    /// <summary>
    /// Late is listed in the catalogue below but its file is not written here; the retry test
    /// depends on that gap.
    /// </summary>
    public AddressableLoaderTests()
    {
        _t.WriteFile("content/main.lua", "print('main')");
        _t.WriteFile("content/blob.bytes", "\x01\x02");
        _t.WriteFile("content/icon.png", Texture2D.Solid(8, 4, Color.Red).EncodeToPng());
        _t.WriteFile("content/icon.sprite.json", $$"""{ "texture": "{{_p}}icon", "rect": [0, 0, 4, 4] }""");
        _t.WriteFile("content/bundles/secret.bundle", EncryptionUtility.Encrypt(BundleFiles.Zip(("story.txt", "第一章"), ("Rock.template.json", """{ "name": "Rock" }"""))));
        _t.WriteFile("content/bundles/plain.bundle", BundleFiles.Zip(("readme.txt", "plain")));
        _t.WriteFile("content/catalog.json", $$"""
            { "bundles": { "secret": { "path": "bundles/secret.bundle", "provider": "CustomAssetBundleProvider" },
                           "plain": { "path": "bundles/plain.bundle", "provider": "AssetBundleProvider" } },
              "assets": {
                "{{_p}}Lua/main.lua": { "path": "main.lua", "kind": "text" },
                "{{_p}}blob": { "path": "blob.bytes", "kind": "bytes" },
                "{{_p}}icon": { "path": "icon.png", "kind": "texture" },
                "{{_p}}iconSprite": { "path": "icon.sprite.json", "kind": "sprite" },
                "{{_p}}story": { "path": "story.txt", "kind": "text", "bundle": "secret" },
                "{{_p}}Rock": { "path": "Rock.template.json", "kind": "template", "bundle": "secret" },
                "{{_p}}readme": { "path": "readme.txt", "kind": "text", "bundle": "plain" },
                "{{_p}}late": { "path": "late.txt", "kind": "text" } } }
            """);
        _assets = GameContent.Install(_t.World);
        _assets.LoadRequested += (address, _) => _requests.Add(address);
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void AnAssetInABundleThatDoesNotDecryptNamesTheAddressTheBundleAndWhy()
    {
        // Replacing the bundle after Install still takes effect, because a bundle is opened only
        // when the first asset in it is loaded. Keep this write ahead of the load.
        var path = _t.WriteFile("content/bundles/secret.bundle",
            CustomAssetBundleProviderTests.Damaged(EncryptionUtility.Encrypt(BundleFiles.Zip(("story.txt", "第一章")))));

        var h = _assets.LoadAsset<TextAsset>(_p + "story");

        Assert.False(h.Succeeded);
        Assert.Equal($"'{_p}story' could not be loaded: the bundle 'secret' ({path}) could not be decrypted: Padding is invalid and cannot be removed.", h.Error!.Message);
    }

    /// <summary>The plain bundle with its entry's size in the archive's directory set to <paramref name="size"/>.</summary>
    private static byte[] WithClaimedSize(byte[] zip, uint size)
    {
        // A central directory record has 46 fixed bytes, so the last place one can start is 46
        // before the end. Searching backwards meets the directory, which closes the archive,
        // before any entry data that might hold the same four bytes.
        for (int i = zip.Length - 46; i >= 0; i--)
        {
            if (BitConverter.ToUInt32(zip, i) == 0x02014b50)
            {
                // The uncompressed size sits 24 bytes into the record. The caller's array is
                // changed in place and returned.
                BitConverter.GetBytes(size).CopyTo(zip, i + 24);
                return zip;
            }
        }
        throw new InvalidOperationException("no central directory record");
    }

    [Theory]
    [InlineData(10u, "cannot be read")]
    [InlineData(0x7FFFFFF0u, "claims 2147483632 bytes")]
    public void ADamagedBundleEntryFailsNamingTheBundleAndEntry(uint extra, string reason)
    {
        var zip = BundleFiles.Zip(("readme.txt", "plain text, long enough to be deflated: plain plain plain plain"));
        // A small value is added to the true length, a large one is the whole claim: the text has
        // 63 characters, so 10 claims 73 bytes, while 0x7FFFFFF0 claims 2147483632 as it stands.
        // The first fails while reading, the second on the claim itself.
        uint size = extra < 100 ? (uint)"plain text, long enough to be deflated: plain plain plain plain".Length + extra : extra;
        _t.WriteFile("content/bundles/plain.bundle", WithClaimedSize(zip, size));

        var h = _assets.LoadAsset<TextAsset>(_p + "readme");

        var e = Assert.IsType<InvalidDataException>(h.Error);
        // The message holds the full path of the test's own folder; cutting that off leaves text
        // that can be compared on each run.
        Assert.StartsWith("The bundle 'bundles/plain.bundle' is damaged: its entry 'readme.txt' ", e.Message.Replace(Path.Combine(_t.Folder, "content") + "/", "", StringComparison.Ordinal));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void ASecondLoadIsServedFromTheCache()
    {
        var a = AddressableLoader.Load(_p + "Lua/main.lua");
        var b = AddressableLoader.Load(_p + "Lua/main.lua");

        Assert.Equal("print('main')", Assert.IsType<TextAsset>(a).Text);
        Assert.Same(a, b);
        Assert.Equal([_p + "Lua/main.lua"], _requests);
        // Util.LoadAsset shares the cache of AddressableLoader.Load: same object, and still a
        // single request.
        Assert.Same(a, Util.LoadAsset(_p + "Lua/main.lua"));
        Assert.Single(_requests);
    }

    [Fact]
    public void AFailingAddressIsAskedForAndLoggedOnEveryCall()
    {
        var address = _p + "late";
        Assert.Null(AddressableLoader.Load(address));
        Assert.Null(Util.LoadText(address));
        // One entry for each of the two calls, though they came through different methods: a
        // failure is not cached by either.
        Assert.Equal([address, address], _requests);
        Assert.Equal(2, _t.Log.Messages.Count(m => m == (LogLevel.Error, "加载资源失败：" + address)));

        // Not remembered: once the file is there, the next call loads it.
        _t.WriteFile("content/late.txt", "here now");
        Assert.Equal("here now", Util.LoadText(address));
    }

    [Theory]
    [InlineData("T/lua/main.lua")]
    [InlineData("nowhere")]
    [InlineData("")]
    public void AddressesOutsideTheCatalogueFail(string address)
    {
        // Attribute arguments must be constants, so T/ stands for the prefix made at run time.
        // That case differs from a listed address only in the l of lua, which shows that addresses
        // are case-sensitive.
        address = address.Replace("T/", _p);
        Assert.Null(Util.LoadAsset(address));
        Assert.Contains((LogLevel.Error, "加载资源失败：" + address), _t.Log.Messages);
    }

    [Fact]
    public void ANullAddressIsAnArgumentErrorBeforeAnyRequest()
    {
        Assert.Throws<ArgumentNullException>(() => AddressableLoader.Load(null!));
        Assert.Throws<ArgumentNullException>(() => Util.LoadText(null!));
        // The null check comes before the asset system is reached; a null address is thrown back,
        // not logged and turned into null like an unknown one.
        Assert.Empty(_requests);
    }

    [Fact]
    public void TextComesFromLooseFilesAndFromPlainAndEncryptedBundles()
    {
        Assert.Equal("print('main')", Util.LoadText(_p + "Lua/main.lua"));
        Assert.Equal("第一章", Util.LoadText(_p + "story"));
        Assert.Equal("plain", Util.LoadText(_p + "readme"));
        Assert.Equal("Rock", Assert.IsType<Template>(Util.LoadAsset(_p + "Rock")).Name);
        Assert.Contains((LogLevel.Info, "尝试加载AB包路径: " + Path.Combine(_t.DataPath, "bundles", "secret.bundle")), _t.Log.Messages);
        // The encrypted bundle was opened once for both of its assets.
        Assert.Single(_t.Log.Messages, m => m.Text.StartsWith("尝试加载AB包路径: ", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadTextOfAnotherKindGivesNoneAndKeepsTheAsset()
    {
        // A wrong kind is not a failed load: the result is null, no error is logged, and the bytes
        // stay cached for the LoadAsset below without a second request.
        Assert.Null(Util.LoadText(_p + "blob"));
        Assert.DoesNotContain(_t.Log.Messages, m => m.Level == LogLevel.Error);
        Assert.Equal(new byte[] { 1, 2 }, Util.LoadAsset(_p + "blob"));
        Assert.Single(_requests);
    }

    [Fact]
    public void AnUnreadableEncryptedBundleFailsTheLoad()
    {
        _t.WriteFile("content/bundles/secret.bundle", new byte[70]);
        var address = _p + "story";
        // Util gives null and a log line here, where the handle from LoadAsset would carry the
        // exception.
        Assert.Null(Util.LoadText(address));
        Assert.Contains((LogLevel.Error, "加载资源失败：" + address), _t.Log.Messages);
    }

    [Fact]
    public void EachLoadSpriteIsANewSpriteOverTheOneCachedTexture()
    {
        var a = Util.LoadSprite(_p + "icon")!;
        var b = Util.LoadSprite(_p + "icon")!;

        Assert.NotSame(a, b);
        Assert.Same(a.Texture, b.Texture);
        // The sprite covers the whole 8 by 4 image with its pivot in the middle. Pixel (7, 3) is
        // the last one in it, so reading it also proves the full size was decoded.
        Assert.Equal(new Rect(0, 0, 8, 4), a.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), a.Pivot);
        Assert.Equal(Color.Red, a.Texture.GetPixel(7, 3));
        Assert.Single(_requests);
    }

    [Fact]
    public void LoadSpriteOfAReadyMadeSpriteGivesNone()
    {
        // The sprite file cuts a 4 by 4 rect out of the icon, so the rect is smaller than the 8
        // wide texture behind it.
        var made = Assert.IsType<Sprite>(Util.LoadAsset(_p + "iconSprite"));
        Assert.Equal(new Rect(0, 0, 4, 4), made.Rect);
        Assert.Equal(8, made.Texture.Width);
        // LoadSprite wraps textures only. A ready-made sprite or a text loads well but is no
        // texture, so the answer is null with no error logged.
        Assert.Null(Util.LoadSprite(_p + "iconSprite"));
        Assert.Null(Util.LoadSprite(_p + "Lua/main.lua"));
        Assert.DoesNotContain(_t.Log.Messages, m => m.Level == LogLevel.Error);
    }

    [Fact]
    public void LoadTextOfATextureGivesNoneAndALaterLoadSpriteUsesTheCache()
    {
        Assert.Null(Util.LoadText(_p + "icon"));
        Assert.NotNull(Util.LoadSprite(_p + "icon"));
        // The texture was cached by the LoadText that could not use it, so LoadSprite needs no
        // request of its own.
        Assert.Equal([_p + "icon"], _requests);
    }
}
