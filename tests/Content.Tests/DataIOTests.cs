/*
 * Checks DataIO, a static file store that keeps text as base64 lines in the "datastore" folder of
 * the persistent data path. The calls take no world, so each test first builds a TestWorld, works
 * through DataIO, and disposes the world at the end. Stored and StorePath go round DataIO to see
 * the raw files, while the captured log shows failures that DataIO reports without throwing.
 */
using System.Text;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Host.Content;

namespace Moonfold.Content.Tests;

public class DataIOTests : IDisposable
{
    private readonly TestWorld _t = new("content");

    public void Dispose() => _t.Dispose();

    /// <summary>Where DataIO keeps its files.</summary>
    private string StorePath => _t.World.App.PersistentDataPath + "/datastore/";

    private byte[] Stored(string name) => File.ReadAllBytes(StorePath + name);

    /// <summary>
    /// Builds the expected bytes of a stored file: the three-byte UTF-8 mark, then the text. ASCII
    /// is enough because base64 and line feeds hold nothing else.
    /// </summary>
    private static byte[] Bom(string text) => [0xEF, 0xBB, 0xBF, .. Encoding.ASCII.GetBytes(text)];

    [Fact]
    public void ASaveCreatesTheFolderAndAFileOfMarkBase64AndLineFeed()
    {
        DataIO.Save("a/b.txt", "abc");

        Assert.True(DataIO.IsDirectoryExist("a"));
        // The three bytes of "abc" fill one base64 group exactly, so "YWJj" has no padding.
        Assert.Equal(Bom("YWJj\n"), Stored("a/b.txt"));
        Assert.Equal("abc", DataIO.Load("a/b.txt"));

        DataIO.Save("a/b.txt", "存档 ✓");
        Assert.Equal("存档 ✓", DataIO.Load("a/b.txt"));
        Assert.Equal(["b.txt"], DataIO.GetAllFilesNameInDir("a"));
    }

    /// <summary>
    /// The comma and the exclamation mark are outside the base64 alphabet, so the first two rows
    /// come back as text, the second without its leading mark but with its line feed. In the last
    /// row the space and line ending are skipped before decoding.
    /// </summary>
    [Theory]
    [InlineData("hello, world", "hello, world")]
    [InlineData("\uFEFFnot base64!\n", "not base64!\n")]
    [InlineData("YWJj", "abc")]
    [InlineData("YW Jj\r\n", "abc")]
    public void LoadDecodesBase64AndGivesOtherTextUnchanged(string content, string expected)
    {
        Directory.CreateDirectory(StorePath);
        // The encoder writes no mark of its own, so a file has one only where the row's text
        // starts with it.
        File.WriteAllText(StorePath + "plain.txt", content, new UTF8Encoding(false));
        Assert.Equal(expected, DataIO.Load("plain.txt"));
    }

    /// <summary>
    /// A null in the third place means that there is no second save. "ab" encodes to "YWI=", and
    /// base64 may not go on after "=", so the last row loads as the stored text itself, without the
    /// mark.
    /// </summary>
    [Theory]
    [InlineData("", false, null, "\n", "")] // the empty text is the mark and a line feed
    [InlineData("abc", true, "defghi", "YWJj\nZGVmZ2hp\n", "abcdefghi")] // appends without padding decode as one text
    [InlineData("ab", false, "def", "YWI=\nZGVm\n", "YWI=\nZGVm\n")] // an append after padding leaves raw content
    public void EachSaveIsABase64LineAfterTheMark(string first, bool firstAppends, string? appended, string stored, string loaded)
    {
        DataIO.Save("log", first, firstAppends);
        if (appended is not null)
            DataIO.Save("log", appended, true);
        // Even when the first save appends, the new file starts with the mark, and a later append
        // adds no second one.
        Assert.Equal(Bom(stored), Stored("log"));
        Assert.Equal(loaded, DataIO.Load("log"));
    }

    [Fact]
    public void AReplacingSaveKeepsTheOldFileWhenTheWriteFails()
    {
        DataIO.Save("slot", "first");
        // The null text makes the write fail with an ArgumentNullException, which DataIO logs at
        // Info level and does not pass on to the caller.
        DataIO.Save("slot", null!);

        Assert.Equal("first", DataIO.Load("slot"));
        var message = Assert.Single(_t.Log.Messages);
        Assert.Equal(LogLevel.Info, message.Level);
        Assert.StartsWith("StreamWriter中发生异常: System.ArgumentNullException", message.Text);
        // No temporary file is left behind or listed.
        Assert.Equal(["slot"], Directory.GetFiles(StorePath).Select(Path.GetFileName));
    }

    [Fact]
    public void AFailedRenameIsLoggedAndLeavesNoTemporaryFile()
    {
        // A folder holding the target name lets the temporary file be written but makes the rename
        // onto "taken" fail.
        DataIO.CreateDirectory("taken");
        DataIO.Save("taken", "x");
        Assert.StartsWith("StreamWriter中发生异常: ", Assert.Single(_t.Log.Messages).Text);
        Assert.Empty(Directory.GetFiles(StorePath));
        // GetFiles throws on a missing folder, so this also shows that the temporary folder itself
        // stays.
        Assert.Empty(Directory.GetFiles(Path.Combine(_t.World.App.PersistentDataPath, KillSafeFile.TempFolderName)));
    }

    [Fact]
    public void NamesEndingLikeTemporaryFilesAreOrdinaryDataFiles()
    {
        DataIO.Save("s/one.saving~", "kept");
        DataIO.Save("s/one.tmp", "kept too");
        // Saving twice makes the second save replace a file while its lookalike neighbours exist;
        // they must survive that.
        DataIO.Save("s/one", "1");
        DataIO.Save("s/one", "2");
        Assert.Equal(["one", "one.saving~", "one.tmp"], DataIO.GetAllFilesNameInDir("s").Order());
        Assert.Equal("kept", DataIO.Load("s/one.saving~"));
        Assert.Equal("kept too", DataIO.Load("s/one.tmp"));
        Assert.Equal("2", DataIO.Load("s/one"));
    }

    [Fact]
    public void AStaleTemporaryFileOfThisOrAnotherProcessIsNotListedAndChangesNothing()
    {
        // This save also creates the temporary folder, which the two direct writes below need.
        DataIO.Save("s/one", "1");
        // Saves killed before their rename: one of this process, one of another on the same data folder.
        var temps = Path.Combine(_t.World.App.PersistentDataPath, KillSafeFile.TempFolderName);
        File.WriteAllText(Path.Combine(temps, $"one.{Environment.ProcessId}.tmp"), "half");
        File.WriteAllText(Path.Combine(temps, "one.0.tmp"), "another's half");
        Assert.Equal(["one"], DataIO.GetAllFilesNameInDir("s"));
        Assert.Equal("1", DataIO.Load("s/one"));

        DataIO.Save("s/one", "2");
        Assert.Equal("2", DataIO.Load("s/one"));
        Assert.Equal(["one"], DataIO.GetAllFilesNameInDir("s"));
        // The save of "2" leaves no file under its own process id, but the one marked 0 must stay,
        // since it belongs to another process.
        Assert.Equal(["one.0.tmp"], Directory.GetFiles(temps).Select(Path.GetFileName));
    }

    [Fact]
    public void MissingFilesLoadAsNoneSilently()
    {
        Assert.Null(DataIO.Load("nothing/here"));
        Assert.False(DataIO.IsFileExist("nothing/here"));
        Assert.Empty(_t.Log.Messages);
    }

    [Fact]
    public void FolderOperations()
    {
        // The empty name stands for the store's root, which does not exist until the first folder
        // or file is made.
        Assert.False(DataIO.IsDirectoryExist(""));
        DataIO.CreateDirectory("x/y/z");
        Assert.True(DataIO.IsDirectoryExist(""));
        DataIO.Save("x/f1", "1");
        DataIO.Save("x/y/f2", "2");
        // The listing holds neither the subfolder "y" nor the file inside it.
        Assert.Equal(["f1"], DataIO.GetAllFilesNameInDir("x"));

        // "x/y" still holds "f2" and "z", so the deletion is refused and nothing in it is lost.
        Assert.ThrowsAny<IOException>(() => DataIO.DeleteDirectory("x/y"));
        Assert.True(DataIO.IsFileExist("x/y/f2"));
        DataIO.DeleteFile("x/y/f2");
        // Deleting a file that is already gone does nothing, and so does deleting a missing folder
        // below. Listing or emptying a missing folder throws instead.
        DataIO.DeleteFile("x/y/f2");
        DataIO.DeleteDirectory("x/y/z");
        Assert.False(DataIO.IsDirectoryExist("x/y/z"));
        DataIO.DeleteDirectory("x/never");

        Assert.Throws<DirectoryNotFoundException>(() => DataIO.GetAllFilesNameInDir("missing"));
        Assert.Throws<DirectoryNotFoundException>(() => DataIO.DelAllFoldersAndFiles("missing"));
    }

    [Fact]
    public void EmptyingTheRootKeepsIt()
    {
        DataIO.Save("top", "1");
        DataIO.Save("a/b/c", "2");
        DataIO.DelAllFoldersAndFiles("");
        Assert.True(Directory.Exists(StorePath));
        Assert.Empty(Directory.EnumerateFileSystemEntries(StorePath));
    }

    /// <summary>
    /// The rows cover parent steps, rooted paths, drive letters, a NUL character and a network
    /// share. Backslashes and drive letters must be refused on every platform, even where they are
    /// legal in file names.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("a\\..\\..\\escape.txt")]
    [InlineData("C:escape.txt")]
    [InlineData("c:/escape.txt")]
    [InlineData("bad\0name")]
    [InlineData("\\\\server\\share")]
    public void NamesThatLeaveTheStoreAreRefused(string name)
    {
        File.WriteAllText(Path.Combine(_t.Folder, "escape.txt"), "outside");
        // Taken after the outside file is written, so the comparison at the end finds any entry
        // that a refused call created or removed.
        var before = Directory.GetFileSystemEntries(_t.Folder, "*", SearchOption.AllDirectories);

        // Refused in a script's terms, naming the function the script called.
        void Refused(Action a) => Assert.Matches(@"^bad argument #1 to 'DataIO\.\w+' \(a name inside the data store expected, got ",
            Assert.Throws<ArgumentException>(a).Message);
        Refused(() => DataIO.Save(name, "x"));
        // Appending is tried apart from replacing, so that both forms of Save are held to the name
        // check.
        Refused(() => DataIO.Save(name, "x", true));
        Refused(() => DataIO.Load(name));
        Refused(() => DataIO.DeleteFile(name));
        Refused(() => DataIO.DeleteDirectory(name));
        Refused(() => DataIO.CreateDirectory(name));
        Refused(() => DataIO.GetAllFilesNameInDir(name));
        Refused(() => DataIO.DelAllFoldersAndFiles(name));
        // The two existence queries answer false for a refused name and do not throw.
        Assert.False(DataIO.IsFileExist(name));
        Assert.False(DataIO.IsDirectoryExist(name));

        Assert.Equal(before, Directory.GetFileSystemEntries(_t.Folder, "*", SearchOption.AllDirectories));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(_t.Folder, "escape.txt")));
    }

    /// <summary>
    /// Only a path segment that is exactly ".." steps upward; dots inside a name, or three of them,
    /// are ordinary characters.
    /// </summary>
    [Theory]
    [InlineData("a..b.txt")]
    [InlineData("...")]
    [InlineData("saves/slot 1.json")]
    public void OrdinaryNamesWithDotsAreAccepted(string name)
    {
        DataIO.Save(name, "ok");
        Assert.Equal("ok", DataIO.Load(name));
    }
}
