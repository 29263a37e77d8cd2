using Moonfold.Host.ScriptHost;
using Moonfold.Tools.ScriptApiDoc;

namespace Moonfold.Host.Tests;

public sealed class ScriptApiDocumentTests
{
    [Fact]
    public void CommittedReferenceIsCurrent()
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Moonfold.sln")))
            root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        var committed = File.ReadAllText(Path.Combine(root, "docs", "script-api.md"));
        Assert.True(committed == ScriptApiDocument.Write(),
            "docs/script-api.md is stale: run `dotnet run --project tools/ScriptApiDoc -c Release`");
    }

    [Fact]
    public void RegistrationFollowsTheStartUpOrder()
    {
        using var state = new Moonfold.Scripting.LuaState();
        ScriptInterface.Register(state);
        var names = state.RegisteredClasses.Select(c => c.FullName).ToList();
        Assert.Equal(["Log", "UIEvent", "UIEventManager", "Util", "LuaHelper", "DataIO", "MapTool", "LuaProfiler", "Engine.Object"], names.Take(9));
        Assert.Equal(names, ScriptInterface.AllClasses.Select(c => c.FullName));
    }
}
