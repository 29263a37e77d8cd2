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

        // The next save got as far as a half-written temporary file when the process died.
        File.WriteAllText(s.FilePath + ".tmp", "{ \"Level\": { \"int\": 4");

        var after = new SettingsStore(_folder);
        Assert.Equal(3, after.GetInt("Level"));
        after.SetInt("Level", 5);
        after.Save(); // a later save replaces the stale temporary file
        Assert.Equal(5, new SettingsStore(_folder).GetInt("Level"));
        Assert.False(File.Exists(s.FilePath + ".tmp"));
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

    [Fact]
    public void TheWorldSavesSettingsAtQuit()
    {
        using (var t = new TestWorld())
        {
            t.World.App.PersistentDataPath = _folder;
            t.World.Settings.SetInt("UseJoyStick", 1);
            t.World.Shutdown();
        }
        Assert.Equal(1, new SettingsStore(_folder).GetInt("UseJoyStick"));
    }
}
