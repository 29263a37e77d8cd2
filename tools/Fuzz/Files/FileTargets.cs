using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Moonfold.Content.Encryption;
using Moonfold.Engine.Animation;
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;
using Moonfold.Host.Content;

namespace Moonfold.Tools.Fuzz.Files;

/// <summary>
/// One kind of file: where its seed files come from, where a damaged copy goes in the working content
/// folder, and how the game loads it (the production code, in a new world each time).
/// </summary>
public sealed record FileTarget(string Name, bool Text, string RelativePath, byte[] Seed, Action<Workspace, byte[]> Load)
{
    /// <summary>Turns the damaged bytes into the file's bytes (a bundle damaged inside its encryption).</summary>
    public Func<byte[], byte[]>? Encode { get; init; }
}

/// <summary>The working copy of the built content, with the seed files of kinds the content does not ship added to its catalogue.</summary>
public sealed class Workspace
{
    public const string Extra = "Fuzz";

    public Workspace(string content, string scratch)
    {
        Content = content;
        Data = Path.Combine(scratch, "data");
        Directory.CreateDirectory(Data);
    }

    public string Content { get; }

    /// <summary>The persistent data folder of each world (settings).</summary>
    public string Data { get; }

    /// <summary>A world over the working content, as the game makes it, logging to nowhere but its listeners.</summary>
    public World NewWorld()
    {
        var world = EngineWorld.Create();
        world.Log.ConsoleEnabled = false;
        world.App.DataPath = Content;
        world.App.PersistentDataPath = Data;
        return world;
    }
}

/// <summary>The file kinds of the content and how each is loaded.</summary>
public static class FileTargets
{
    private static readonly string[] s_catalogued = ["Lua/main.lua", "Textures/Ground.png", "Lua/core/game.lua"];
    private static readonly string[] s_bundled = ["Lua/core/game.lua", "Textures/Secret/Emblem.png"];

    /// <summary>Errors the loaders throw on purpose, each with a message naming the file or field.</summary>
    public static bool IsClearError(Exception e) =>
        e is InvalidDataException or AssetLoadException or SceneLoadException or AssetCatalogException or AnimationAssetException
            or FileNotFoundException or JsonException or CryptographicException;

    public static List<FileTarget> Make(string content)
    {
        var targets = new List<FileTarget>();
        string Rel(string path) => Path.GetRelativePath(content, path).Replace('\\', '/');

        foreach (var scene in Directory.EnumerateFiles(Path.Combine(content, "Scenes"), "*.scene.json"))
        {
            var name = Path.GetFileName(scene)[..^".scene.json".Length];
            targets.Add(new("scene " + name, true, Rel(scene), File.ReadAllBytes(scene), (w, bytes) => InWorld(w, (world, assets) =>
            {
                world.Scenes.LoadSceneNow(name);
                for (int i = 0; i < 3; i++)
                    world.RunFrame(1f / 60f);
            })));
        }

        // Templates: each object of the real scenes, on its own in a template file.
        int t = 0;
        foreach (var scene in Directory.EnumerateFiles(Path.Combine(content, "Scenes"), "*.scene.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(scene), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!doc.RootElement.TryGetProperty("objects", out var objects))
                continue;
            foreach (var o in objects.EnumerateArray().Take(6))
            {
                var address = $"{Workspace.Extra}/T{t++}.template.json";
                targets.Add(new("template " + address, true, address, Encoding.UTF8.GetBytes(o.GetRawText()), (w, bytes) => InWorld(w, (world, assets) =>
                {
                    var h = assets.LoadAsset<Template>(address);
                    Throw(h.Error);
                    world.Instantiate(h.Result!);
                    world.RunFrame(1f / 60f);
                })));
            }
        }

        targets.Add(new("catalogue", true, AssetCatalog.FileName, File.ReadAllBytes(Path.Combine(content, AssetCatalog.FileName)), (w, bytes) => InWorld(w, (world, assets) =>
        {
            foreach (var address in s_catalogued)
                _ = assets.LoadAsset<object>(address).Error;
        })));

        foreach (var bundle in Directory.EnumerateFiles(Path.Combine(content, "bundles"), "*.bundle"))
        {
            var encrypted = File.ReadAllBytes(bundle);
            void LoadBundled(Workspace w, byte[] bytes) => InWorld(w, (world, assets) =>
            {
                foreach (var address in s_bundled)
                    Throw(assets.LoadAsset<object>(address).Error);
            });
            targets.Add(new("bundle " + Path.GetFileName(bundle), false, Rel(bundle), encrypted, LoadBundled));
            // The same bundle damaged inside its encryption, so the archive reader sees the damage.
            targets.Add(new("bundle " + Path.GetFileName(bundle) + " (plain)", false, Rel(bundle), EncryptionUtility.Decrypt(encrypted), LoadBundled)
            {
                Encode = EncryptionUtility.Encrypt,
            });
        }

        foreach (var png in Directory.EnumerateFiles(content, "*.png", SearchOption.AllDirectories).Take(4))
        {
            var address = Rel(png);
            targets.Add(new("image " + address, false, address, File.ReadAllBytes(png), (w, bytes) => InWorld(w, (world, assets) =>
                Throw(assets.LoadAsset<Texture2D>(address).Error))));
        }

        foreach (var json in new[] { "Animations/Hop.clip.json", "Animations/Hop.controller.json", "Showcase/PostProcessing/Forest.profile.json" })
        {
            if (File.Exists(Path.Combine(content, json)))
            {
                targets.Add(new("content " + json, true, json, File.ReadAllBytes(Path.Combine(content, json)), (w, bytes) => InWorld(w, (world, assets) =>
                    Throw(assets.LoadAsset<object>(json).Error))));
            }
        }

        targets.Add(new("audio wav", false, Workspace.Extra + "/tone.wav", Wav(), (w, bytes) => InWorld(w, (world, assets) =>
            Throw(assets.LoadAsset<AudioClip>(Workspace.Extra + "/tone.wav").Error))));
        var ogg = SeedFile("tests/Engine.Tests/Audio/Fixtures/tone.ogg");
        if (ogg is not null)
        {
            targets.Add(new("audio ogg", false, Workspace.Extra + "/tone.ogg", ogg, (w, bytes) => InWorld(w, (world, assets) =>
                Throw(assets.LoadAsset<AudioClip>(Workspace.Extra + "/tone.ogg").Error))));
        }

        // Fonts go straight to the check (the loader's work), not through the folder: a collection is
        // large. What the check accepts is then rasterised by the drawing library, as the game would.
        foreach (var path in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", Font.DefaultFontPaths[0] })
        {
            if (File.Exists(path))
                targets.Add(new("font " + Path.GetFileName(path), false, "", File.ReadAllBytes(path), (_, bytes) => Rasterise(Font.Load(path, bytes))));
        }

        targets.Add(new("settings", true, SettingsStore.FileName, Settings(), (w, bytes) =>
        {
            using var world = w.NewWorld();
            File.WriteAllBytes(Path.Combine(w.Data, SettingsStore.FileName), bytes);
            var store = new SettingsStore(w.Data);
            _ = store.GetFloat("volume");
            _ = store.GetString("name");
            store.SetInt("IsFullScreen", 1);
            store.Save();
        }));
        return targets;
    }

    /// <summary>The targets' extra files and their catalogue entries, added to the working copy once.</summary>
    public static void AddExtras(string content, IEnumerable<FileTarget> targets)
    {
        var catalogPath = Path.Combine(content, AssetCatalog.FileName);
        var catalog = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(catalogPath), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })!;
        foreach (var t in targets.Where(t => t.RelativePath.StartsWith(Workspace.Extra + "/", StringComparison.Ordinal)))
        {
            var path = Path.Combine(content, t.RelativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, t.Seed);
            catalog["assets"]![t.RelativePath] = new System.Text.Json.Nodes.JsonObject
            {
                ["path"] = t.RelativePath,
                ["kind"] = AssetKinds.FromPath(t.RelativePath),
            };
        }
        File.WriteAllText(catalogPath, catalog.ToJsonString());
    }

    private static void InWorld(Workspace w, Action<World, AssetSystem> run)
    {
        using var world = w.NewWorld();
        run(world, GameContent.Install(world));
    }

    private static readonly int[] s_codepoints = [.. Enumerable.Range(32, 95), 0x6708, 0x4E4B, 0x8936, 0x68EE, 0x6797, 0x3000];

    private static unsafe void Rasterise(Font font)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        fixed (byte* data = font.Data)
        fixed (int* cps = s_codepoints)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(data, font.Data.Length, 48, cps, s_codepoints.Length, Raylib_cs.FontType.Default);
            if (glyphs != null)
                Raylib_cs.Raylib.UnloadFontData(glyphs, s_codepoints.Length);
        }
    }

    /// <summary>Rethrows a load's error with the stack it was thrown with.</summary>
    private static void Throw(Exception? e)
    {
        if (e is not null)
            ExceptionDispatchInfo.Capture(e).Throw();
    }

    private static byte[]? SeedFile(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Moonfold.sln")))
            dir = dir.Parent;
        var path = dir is null ? null : Path.Combine(dir.FullName, relative);
        return path is not null && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>A short 16-bit stereo tone with a LIST chunk before its data, as editors write them.</summary>
    private static byte[] Wav()
    {
        const int kRate = 22050, kFrames = 2205;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        byte[] list = [.. "LIST"u8, 8, 0, 0, 0, .. "INFOISFT"u8];
        w.Write("RIFF"u8);
        w.Write(36 + list.Length + kFrames * 4);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(kRate);
        w.Write(kRate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write(list);
        w.Write("data"u8);
        w.Write(kFrames * 4);
        for (int i = 0; i < kFrames; i++)
        {
            short s = (short)(8000 * Math.Sin(i * 2 * Math.PI * 440 / kRate));
            w.Write(s);
            w.Write(s);
        }
        return ms.ToArray();
    }

    private static byte[] Settings()
    {
        var folder = Directory.CreateTempSubdirectory("moonfold-fuzz-settings-");
        try
        {
            var store = new SettingsStore(folder.FullName);
            store.SetInt("IsFullScreen", 0);
            store.SetFloat("volume", 0.8f);
            store.SetString("name", "月之褶");
            store.Save();
            return File.ReadAllBytes(store.FilePath);
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
