/*
 * Checks the script API's reference document and the order in which classes are registered with a
 * Lua state. Some classes are registered at start-up, in a fixed order, while others wait in
 * `PendingClasses` until a script first reaches them. The tests compare both groups with the
 * declared lists, then trigger single waiting classes from Lua and see them move from pending to
 * registered.
 */
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;
using Moonfold.Tools.ScriptApiDoc;

namespace Moonfold.Host.Tests;

public sealed class ScriptApiDocumentTests
{
    [Fact]
    public void CommittedReferenceIsCurrent()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the test's output folder to the one holding the solution. Past the drive's
        // root `GetDirectoryName` returns null, which ends the loop and fails the assertion below.
        while (root is not null && !File.Exists(Path.Combine(root, "Moonfold.sln")))
            root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        var committed = File.ReadAllText(Path.Combine(root, "docs", "script-api.md"));
        // Compares the whole text, line endings included. `Assert.True` is used so that a failure
        // prints the command to run.
        Assert.True(committed == ScriptApiDocument.Write(),
            "docs/script-api.md is stale: run `dotnet run --project tools/ScriptApiDoc -c Release`");
    }

    [Fact]
    public void RegistrationFollowsTheStartUpOrder()
    {
        using var state = new Moonfold.Scripting.LuaState();
        ScriptInterface.Register(state);
        var names = state.RegisteredClasses.Select(c => c.FullName).ToList();
        // The log facility, the host classes built so far in their declared order, the profiler, the engine types.
        var hosts = ScriptInterface.HostClassOrder.Where(n => names.Contains(n)).ToList();
        Assert.Equal(["Log", .. hosts, "LuaProfiler", "Injection", "Engine.Object"], names.Take(hosts.Count + 4));
        Assert.Contains("AudioManager", hosts);
        Assert.Contains("CameraController", hosts);
        Assert.Contains("Block", hosts);
        Assert.Contains("GuideMask", hosts);
        Assert.Contains("FloatingTip", hosts);
        Assert.Contains("MapTool", hosts);
        Assert.Equal(names, ScriptInterface.StartUpClasses.Select(c => c.FullName));
        // Both sides are sorted, because waiting classes have no order to keep.
        Assert.Equal(LuaState.FirstUseEngineTypes.Select(c => c.FullName).Order(), state.PendingClasses.Select(c => c.FullName).Order());
    }

    // Each way a script first reaches a waiting class registers it, once, with its members working.
    [Theory]
    [InlineData("local rb = Engine.Rigidbody; assert(rb and rb.AddForce)", "Engine.Rigidbody")]
    [InlineData("local go = Engine.GameObject.New('g'); local c = go:AddComponent('CharacterController'); assert(c.Height == 2)", "Engine.CharacterController")]
    [InlineData("local go = Engine.GameObject.New('g'); go:AddComponent('Rigidbody'); assert(go:GetComponent('Rigidbody').Mass == 1)", "Engine.Rigidbody")]
    [InlineData("local go = Engine.GameObject.New('g'); assert(go:AddComponent('Engine.BoxCollider').Size.x == 1)", "Engine.BoxCollider")]
    public void FirstUseRegistersAWaitingClass(string script, string cls)
    {
        using var h = HostLua.Start();
        var state = h.State;
        // Must be unregistered beforehand, or the script would prove nothing about first use.
        Assert.DoesNotContain(state.RegisteredClasses, c => c.FullName == cls);
        state.DoString(script);
        // An unknown name under `Engine` reads as nil instead of raising an error.
        state.DoString("assert(Engine.NoSuchType == nil)");
        Assert.Single(state.RegisteredClasses, c => c.FullName == cls);
        Assert.DoesNotContain(state.PendingClasses, c => c.FullName == cls);
    }
}
