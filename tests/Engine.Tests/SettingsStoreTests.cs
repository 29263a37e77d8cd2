/*
 * Tests that settings survive saving, interrupted writes, damaged files and world shutdown. A test
 * fills a store or plants a file in the folder, then opens a new SettingsStore there, since only a
 * fresh one shows what reached the disk. A World saves its own Settings during Shutdown, under
 * App.PersistentDataPath, and the last two tests go that way with a second TestWorld.
 */
using Moonfold.Engine.App;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Tests;

public class SettingsStoreTests : IDisposable
{
    // The store's own warnings go to the log of the current world: this one.
    private readonly TestWorld _t = new();
    private readonly string _folder;

    public SettingsStoreTests() => _folder = Path.Combine(_t.Folder, "settings");

    public void Dispose() => _t.Dispose();

    [Fact]
    public void ValuesSurviveAReopenWithTheirTypes()
    {
        var s = new SettingsStore(_folder);
        s.SetInt("IsFullScreen", 0);
        s.SetFloat("Volume", 0.25f);
        s.SetString("Name", "勇者");
        s.Save();

        var again = new SettingsStore(_folder);
        // The default 1 differs from the stored 0, so a lost value cannot pass for a kept one.
        Assert.Equal(0, again.GetInt("IsFullScreen", 1));
        Assert.True(again.HasKey("IsFullScreen"));
        Assert.Equal(0.25f, again.GetFloat("Volume"));
        Assert.Equal("勇者", again.GetString("Name"));
        Assert.Equal(7, again.GetInt("Volume", 7)); // a float is not read as an int
        Assert.False(again.HasKey("Missing"));
    }

    [Fact]
    public void AKillBetweenWriteAndRenameKeepsThePreviousFile()
    {
        var s = new SettingsStore(_folder);
        s.SetInt("Level", 3);
        s.Save();

        // The next save got as far as a half-written temporary file when the process died; another
        // process on the same folder is halfway through its own.
        File.WriteAllText(s.TempPath, "{ \"Level\": { \"int\": 4");
        // Same folder as TempPath but another name, as a second process would have. A save
        // replaces its own leftovers and must leave this file alone.
        var other = Path.Combine(Path.GetDirectoryName(s.TempPath)!, SettingsStore.FileName + ".0.tmp");
        File.WriteAllText(other, "{ \"Level\": { \"int\": 6");

        var after = new SettingsStore(_folder);
        // Neither half-written value, 4 or 6, is picked up: loading reads the settings file and
        // ignores the temporary ones.
        Assert.Equal(3, after.GetInt("Level"));
        after.SetInt("Level", 5);
        after.Save(); // a later save replaces the stale temporary file
        Assert.Equal(5, new SettingsStore(_folder).GetInt("Level"));
        Assert.False(File.Exists(s.TempPath));
        Assert.True(File.Exists(other));
        // The other temporary file still exists yet is not listed, because GetFiles does not
        // descend into subfolders and temporary files are kept outside _folder itself.
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void AnUnreadableFileStartsFromDefaultsAndIsKeptAside()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, SettingsStore.FileName), "not json");
        var s = new SettingsStore(_folder);
        Assert.False(s.HasKey("anything"));
        Assert.Equal("not json", File.ReadAllText(Path.Combine(_folder, SettingsStore.FileName + ".bad")));
        Assert.Contains(_t.Log.Errors, e => e.Contains("unreadable"));
    }

    /// <summary>
    /// NaN and the infinities have no JSON number, so the store needs another form for them. The
    /// second save checks that holding such a value does not spoil later writes.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(0.1f)]
    public void AnyFloatIsStoredAndReadBackAndLaterChangesAreSavedToo(float value)
    {
        var s = new SettingsStore(_folder);
        s.SetFloat("volume", value);
        s.Save();
        s.SetInt("after", 1);
        s.Save();

        var again = new SettingsStore(_folder);
        // Assert.Equal goes by Equals, for which NaN equals NaN; the == operator would say no.
        Assert.Equal(value, again.GetFloat("volume"));
        Assert.Equal(1, again.GetInt("after"));
        Assert.Empty(_t.Log.Errors);
    }

    /// <summary>
    /// 1e99 exceeds the float maximum of about 3.4e38 and reads as infinity instead of making the
    /// file corrupt; NaN and the infinities are accepted as strings.
    /// </summary>
    [Theory]
    [InlineData("""{ "volume": { "float": 1e99 } }""", float.PositiveInfinity)]
    [InlineData("""{ "volume": { "float": -1e99 } }""", float.NegativeInfinity)]
    [InlineData("""{ "volume": { "float": "NaN" } }""", float.NaN)]
    [InlineData("""{ "volume": { "float": "Infinity" } }""", float.PositiveInfinity)]
    [InlineData("""{ "volume": { "float": "-Infinity" } }""", float.NegativeInfinity)]
    public void HandWrittenFloatsBeyondJsonNumbersReadAndSaveAgain(string file, float expected)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, SettingsStore.FileName), file);
        var s = new SettingsStore(_folder);
        Assert.Equal(expected, s.GetFloat("volume"));
        s.SetInt("after", 1);
        s.Save();
        Assert.Equal(expected, new SettingsStore(_folder).GetFloat("volume"));
        Assert.Empty(_t.Log.Errors);
    }

    /// <summary>
    /// Contents that make the whole file unreadable, among them a repeated key, values that don't
    /// fit their type, a root that is no object, and nesting 200 deep. 1e99 is corrupt as an int
    /// though it is accepted as a float.
    /// </summary>
    public static TheoryData<string> CorruptFiles => new()
    {
        """{ "IsFullScreen": { "int": 0 }, "IsFullScreen": { "int": 1 } }""",
        """{ "volume": { "float": "loud" } }""",
        """{ "volume": { "float": true } }""",
        """{ "IsFullScreen": { "int": 1.5 } }""",
        """{ "IsFullScreen": { "int": 1e99 } }""",
        """{ "Name": { "string": 3 } }""",
        "[]",
        "",
        new string('[', 200) + new string(']', 200),
        "{ \"Name\": { \"string\": \"\u0000\xFF\uFFFF\" ",
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void ACorruptFileGivesOneMessageACopyAsideAndDefaults(string file)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, SettingsStore.FileName);
        File.WriteAllText(path, file);
        var s = new SettingsStore(_folder);
        // One bad entry discards the file as a whole, so none of the keys used in the cases may
        // remain.
        Assert.False(s.HasKey("IsFullScreen") || s.HasKey("volume") || s.HasKey("Name"));
        Assert.Contains("unreadable", Assert.Single(_t.Log.Errors));
        Assert.Equal(file, File.ReadAllText(path + ".bad"));
    }

    [Fact]
    public void ASaveThatFailsAtQuitIsLoggedAndTheShutdownGoesOn()
    {
        using var t = new TestWorld();
        // No directory can be made where a plain file already has the name, so the save during
        // Shutdown is bound to fail.
        var blocked = Path.Combine(t.Folder, "blocked");
        File.WriteAllText(blocked, "a file where the settings folder should be");
        t.World.App.PersistentDataPath = blocked;
        t.World.Settings.SetInt("UseJoyStick", 1);
        var go = new GameObject("survivor");
        t.World.Shutdown();
        Assert.StartsWith("Could not save settings: ", Assert.Single(t.Log.Errors));
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void TheWorldSavesSettingsAtQuit()
    {
        using (var t = new TestWorld())
        {
            // _folder belongs to _t, not to this inner world, so disposing the inner one leaves
            // the saved file for the stores below to read.
            t.World.App.PersistentDataPath = _folder;
            t.World.Settings.SetInt("UseJoyStick", 1);
            t.World.Settings.SetFloat("volume", float.NaN);
            t.World.Shutdown();
            Assert.Empty(t.Log.Errors);
        }
        Assert.Equal(1, new SettingsStore(_folder).GetInt("UseJoyStick"));
        Assert.Equal(float.NaN, new SettingsStore(_folder).GetFloat("volume"));
    }
}
