/*
 * Calls host functions from Lua with unsuitable arguments and compares the whole error text. Every
 * case runs one line of script on a fresh state that holds two globals, a transform and its game
 * object. The call must raise a script error, after which the same state has to evaluate an
 * expression and the log has to be empty.
 */
using Moonfold.Engine.Core;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests;

/// <summary>
/// Host functions refusing their arguments: each error says, in the script's terms, which argument of which
/// function was wrong and what was expected; the state works on afterwards.
/// </summary>
public sealed class ArgumentErrorTests : IDisposable
{
    private readonly LuaFixture _f = HostLua.Start();

    public ArgumentErrorTests()
    {
        // Both globals belong to the same object but differ in type, so passing go where a
        // Transform is expected shows that the message names the type actually received.
        var parent = new GameObject("parent");
        _f.State["t"] = parent.Transform;
        _f.State["go"] = parent;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Argument and element numbers count from 1, as in Lua. The cases cover a wrong type, a wrong
    /// element inside a table, and a string of the right type whose value is refused, such as a
    /// missing folder. Numbers are not converted to strings: in {'a', 2} element 2 is refused. The
    /// case with the folder "full" first saves a file into it, so that it exists and is not empty.
    /// </summary>
    [Theory]
    [InlineData("Util.FindChildRecursively(t, nil)", "bad argument #2 to 'Util.FindChildRecursively' (string expected, got nil)")]
    [InlineData("Util.FindChildRecursively(nil, 'x')", "bad argument #1 to 'Util.FindChildRecursively' (Transform expected, got nil)")]
    [InlineData("Util.FindChildRecursively(go, 'x')", "bad argument #1 to 'Util.FindChildRecursively' (Transform expected, got GameObject)")]
    [InlineData("Util.SetLayerRecursively(nil, 3)", "bad argument #1 to 'Util.SetLayerRecursively' (GameObject expected, got nil)")]
    [InlineData("Util.LuaTableToStrList(5)", "bad argument #1 to 'Util.LuaTableToStrList' (table expected, got number)")]
    [InlineData("Util.LuaTableToStrList(nil)", "bad argument #1 to 'Util.LuaTableToStrList' (table expected, got nil)")]
    [InlineData("Util.LuaTableToStrList({'a', 2})", "bad argument #1 to 'Util.LuaTableToStrList' (element 2 cannot be cast to string: got number)")]
    [InlineData("Util.LuaTableToStrList({'a', {}})", "bad argument #1 to 'Util.LuaTableToStrList' (element 2 cannot be cast to string: got table)")]
    [InlineData("Util.VoidDelegate(function() end, 5)", "bad argument #2 to 'Util.VoidDelegate' (table expected, got number)")]
    [InlineData("Util.VoidDelegate(nil)", "bad argument #1 to 'Util.VoidDelegate' (function expected, got nil)")]
    [InlineData("Util.VoidDelegateXArgs(nil)", "bad argument #1 to 'Util.VoidDelegateXArgs' (function expected, got nil)")]
    [InlineData("LuaHelper.VoidDelegate(nil)", "bad argument #1 to 'LuaHelper.VoidDelegate' (function expected, got nil)")]
    [InlineData("LuaHelper.VeskAction(nil)", "bad argument #1 to 'LuaHelper.VeskAction' (function expected, got nil)")]
    [InlineData("LuaHelper.BoolDelegate(5)", "bad argument #1 to 'LuaHelper.BoolDelegate' (function expected, got number)")]
    [InlineData("Util.LoadAsset(nil)", "bad argument #1 to 'Util.LoadAsset' (string expected, got nil)")]
    [InlineData("Util.LoadText(nil)", "bad argument #1 to 'Util.LoadText' (string expected, got nil)")]
    [InlineData("Util.LoadSprite(nil)", "bad argument #1 to 'Util.LoadSprite' (string expected, got nil)")]
    [InlineData("Util.PlayerPrefHasKey(nil)", "bad argument #1 to 'Util.PlayerPrefHasKey' (string expected, got nil)")]
    [InlineData("Util.PlayerPrefSetFloat(nil, 1)", "bad argument #1 to 'Util.PlayerPrefSetFloat' (string expected, got nil)")]
    [InlineData("Util.PlayerPrefGetFloat(nil)", "bad argument #1 to 'Util.PlayerPrefGetFloat' (string expected, got nil)")]
    [InlineData("DataIO.Load(nil)", "bad argument #1 to 'DataIO.Load' (string expected, got nil)")]
    [InlineData("DataIO.DeleteFile('../x')", "bad argument #1 to 'DataIO.DeleteFile' (a name inside the data store expected, got \"../x\")")]
    [InlineData("DataIO.GetAllFilesNameInDir('missing')", "bad argument #1 to 'DataIO.GetAllFilesNameInDir' (a folder of the data store expected, \"missing\" does not exist)")]
    [InlineData("DataIO.DelAllFoldersAndFiles('missing')", "bad argument #1 to 'DataIO.DelAllFoldersAndFiles' (a folder of the data store expected, \"missing\" does not exist)")]
    [InlineData("DataIO.Save('full/f', 'x') DataIO.DeleteDirectory('full')", "bad argument #1 to 'DataIO.DeleteDirectory' (an empty folder expected, \"full\" is not empty)")]
    [InlineData("DataIO.CreateDirectory(nil)", "bad argument #1 to 'DataIO.CreateDirectory' (string expected, got nil)")]
    public void ARefusedArgumentIsNamedInTheScriptsTerms(string call, string message)
    {
        // Assert.Throws accepts exactly this exception type, not one derived from it, so an error
        // of another type raised in the host function fails the test.
        var e = Assert.Throws<LuaScriptException>(() => _f.Run(call));
        // The prefix is the chunk's name and the line in it. It is the same for all cases because
        // each script is a single line; a script with a line break could report another number.
        Assert.Equal("test:1: " + message, e.Message);
        // Lua numbers arrive as doubles, hence 3.0. The point is that the state still runs code
        // after the error.
        Assert.Equal(3.0, _f.Eval<double>("1 + 2"));
        Assert.Empty(_f.Log.Messages); // refused, not logged
    }
}
