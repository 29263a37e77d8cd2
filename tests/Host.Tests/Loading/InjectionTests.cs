/*
 * Exercises replacing, wrapping and restoring host methods from Lua, using a small component whose
 * injectable methods have visible results and a hit counter. The constructor builds one fixture
 * and one target object, and publishes the target to Lua, so a test can call the same method from
 * C# and from script and compare. Injections are shared by the whole process, so each test must
 * restore what it injected or rely on the fixture's disposal to drop it.
 */
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests.Loading;

/// <summary>A host class with injectable methods of every shape, used by these tests alone (an injection is process-wide).</summary>
[LuaClass("Patchable", LuaClassForm.Component)]
public sealed partial class Patchable : Moonfold.Engine.Core.Behaviour
{
    /// <summary>
    /// Counts runs of the original Damage body only, so a test can tell whether a replacement kept
    /// the original from running.
    /// </summary>
    [LuaMember] public int Hits;

    [LuaMember, LuaInjectable]
    public partial int Damage(int amount, string kind);

    /// <summary>
    /// The body behind the partial Damage. It runs when nothing replaces the method: 5 with "fire"
    /// gives 10, 7 with "ice" gives 7.
    /// </summary>
    private int DamageOriginal(int amount, string kind)
    {
        Hits++;
        return kind == "fire" ? amount * 2 : amount;
    }

    [LuaMember, LuaInjectable]
    public static partial void Reset(Patchable target);

    /// <summary>
    /// Sets the counter to zero, so a Hits value left unchanged after Reset shows that this body
    /// did not run.
    /// </summary>
    private static void ResetOriginal(Patchable target) => target.Hits = 0;

    [LuaMember]
    public int Plain() => Hits;
}

public sealed class InjectionTests : IDisposable
{
    private readonly LuaFixture _h = new(s => { ScriptInterface.Register(s); s.Register(LuaClasses.Patchable); }, dataFolder: "content");
    private readonly Patchable _target;

    public InjectionTests()
    {
        var go = new Moonfold.Engine.Core.GameObject("Dummy");
        using (_h.World.BeginCreation())
            _target = go.AddComponent<Patchable>();
        // Scripts reach the object through this global, and the Before hook later compares its
        // self argument with it.
        _h.State["target"] = _target;
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void AMethodIsReplacedWrappedAndRestoredForHostCallersAndScriptsAlike()
    {
        // Baseline without injection: 5 doubled is 10, and Hits becomes 1.
        Assert.Equal(10, _target.Damage(5, "fire"));
        _h.Run("""
            log = {}
            Injection.Replace('Patchable.Damage', function(self, amount, kind) log[#log + 1] = 'instead ' .. amount .. ' ' .. kind return amount + 1 end)
            """);
        // Called from the host: the script's replacement runs and its result is the method's; the original does not run.
        Assert.Equal(6, _target.Damage(5, "fire"));
        // Still 1 from the baseline call, because the replacement took the place of the body.
        Assert.Equal(1, _target.Hits);
        Assert.Equal(8.0, _h.Eval<double>("target:Damage(7, 'ice')"));

        _h.Run("""
            Injection.Restore('Patchable.Damage')
            Injection.Before('Patchable.Damage', function(self, amount, kind) log[#log + 1] = 'before ' .. tostring(self == target) .. ' ' .. amount end)
            Injection.After('Patchable.Damage', function(self, amount, kind, result) log[#log + 1] = 'after ' .. result end)
            """);
        // With only Before and After hooks the original result stands: 3 doubled is 6, and Hits
        // rises to 2.
        Assert.Equal(6, _target.Damage(3, "fire"));
        Assert.Equal(2, _target.Hits);
        Assert.Equal("instead 5 fire|instead 7 ice|before true 3|after 6", _h.Eval<string>("table.concat(log, '|')"));

        // The first Restore removes the hooks and returns true; the second finds nothing to remove
        // and returns false.
        Assert.Equal([true, true, false], _h.Eval("return Injection.IsInjected('Patchable.Damage'), Injection.Restore('Patchable.Damage'), Injection.Restore('Patchable.Damage')"));
        Assert.Equal(4, _target.Damage(4, "ice"));
        // The log still has its four earlier entries, so the call just made reached no hook.
        Assert.Equal(4.0, _h.Eval<double>("#log"));
    }

    [Fact]
    public void StaticAndVoidMethodsAreInjectableAndErrorsComeBackToTheCaller()
    {
        _target.Hits = 3;
        // The After hook runs once the original has set Hits to 0, so 42 is the value that
        // remains.
        _h.Run("Injection.After('Patchable.Reset', function(t) t.Hits = 42 end)");
        Patchable.Reset(_target);
        Assert.Equal(42, _target.Hits);
        _h.Run("Injection.Replace('Patchable.Reset', function(t) error('patched out') end)");
        var e = Assert.Throws<LuaScriptException>(() => Patchable.Reset(_target));
        Assert.Contains("patched out", e.Message);
        // The replacement threw before changing anything and the original did not run, so Hits
        // keeps the 42 from the earlier hook.
        Assert.Equal(42, _target.Hits);
        _h.Run("Injection.Restore('Patchable.Reset')");
        Patchable.Reset(_target);
        Assert.Equal(0, _target.Hits);
    }

    [Fact]
    public void OnlyMarkedMethodsAreInjectableAndAClosedStateLeavesNothingBehind()
    {
        Assert.Contains("Patchable.Damage,Patchable.Reset,Util.GetVersion,Util.IsDebugMode", _h.Eval<string>("table.concat(Injection.Names(), ',')"));
        // Three different refusals with one message: a host method without the injectable mark, a
        // Util function that is not injectable, and a name that does not exist.
        foreach (var name in new[] { "Patchable.Plain", "Util.QuitGame", "Nope" })
        {
            var e = Assert.Throws<LuaScriptException>(() => _h.Run($"Injection.Replace('{name}', function() end)"));
            Assert.Contains($"there is no injectable host method '{name}'", e.Message);
        }
        Assert.Contains("bad argument #2 to 'Injection.Before' (function expected, got nil)",
            Assert.Throws<LuaScriptException>(() => _h.Run("Injection.Before('Patchable.Damage', nil)")).Message);

        // A second script state takes the method. While it holds the injection, the first state
        // cannot add its own; disposing it at the end of the block brings the original back.
        using (var other = new LuaFixture(s => { ScriptInterface.Register(s); s.Register(LuaClasses.Patchable); }))
        {
            other.Run("Injection.Replace('Patchable.Damage', function() return -1 end)");
            Assert.Equal(-1, _target.Damage(1, "ice"));
            Assert.Contains("injected by another script state",
                Assert.Throws<LuaScriptException>(() => _h.Run("Injection.Before('Patchable.Damage', function() end)")).Message);
        }
        Assert.Equal(1, _target.Damage(1, "ice"));
    }
}
