using System.Text.RegularExpressions;
using Moonfold.Engine.Core;
using Moonfold.Scripting.Tests.Fixtures;

namespace Moonfold.Scripting.Tests;

/// <summary>How the beat looper reports script errors: in the script's terms, all of them, and without flooding the log.</summary>
public sealed partial class BeatLooperTests : IDisposable
{
    private readonly LuaFixture _lua = new(TestClasses.Register);
    private readonly LuaBeatLooper _looper;

    public BeatLooperTests()
    {
        var host = new GameObject("GameController");
        using (_lua.World.BeginCreation())
            _looper = host.AddComponent<LuaBeatLooper>();
        _looper.State = _lua.State;
    }

    public void Dispose() => _lua.Dispose();

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            _lua.World.RunFrame(1f / 60f);
    }

    [Fact]
    public void EveryListenerThatFailsIsLoggedWithItsTraceback()
    {
        _lua.Run("""
            UpdateBeat:Add(function() error('first') end)
            UpdateBeat:Add(function() end)
            UpdateBeat:Add(function() local t = nil; return t.x end)
            """);
        Frames(1);
        var errors = _lua.Log.Errors;
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("UpdateBeat: test:1: first\nstack traceback:", errors[0]);
        Assert.StartsWith("UpdateBeat: test:3: attempt to index local 't' (a nil value)\nstack traceback:", errors[1]);
        Assert.Contains("test:3: in function <test:3>", errors[1]);
        // the listener's own traceback, not a second one from where the event passed the error on
        Assert.All(errors, e => Assert.Single(Regex.Matches(e, "stack traceback:")));
        Assert.DoesNotContain(errors, e => e.Contains("   at ", StringComparison.Ordinal)); // no C# stack for a script error
    }

    // /work/shared/repro/error-storm.lua: the same error every frame gave tens of thousands of lines.
    [Fact]
    public void AnErrorRepeatingEveryFrameIsLoggedOncePerSecondWithItsCount()
    {
        _lua.Run("""
            UpdateBeat:Add(function() error("storm " .. BeatTime.deltaTime) end)
            LateUpdateBeat:Add(function() local ok = pcall(error, "x"); for i = 1, 100 do pcall(TestHost.Sum) end end)
            """);
        Frames(150); // two and a half seconds
        var errors = _lua.Log.Errors;
        Assert.InRange(errors.Count, 3, 4);
        Assert.All(errors, e => Assert.StartsWith("UpdateBeat: test:1: storm 0.016", e));
        Assert.All(errors, e => Assert.Contains("\nstack traceback:\n", e));
        Assert.DoesNotContain("repeated", errors[0]);
        Assert.Matches(RepeatCount(), errors[1]);

        // the repeats not yet told are told when the looper goes, so every firing is accounted for
        EngineObject.DestroyImmediate(_looper);
        errors = _lua.Log.Errors;
        var told = errors.Sum(e => RepeatCount().Match(e) is { Success: true } m ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 1 : 1);
        Assert.Equal(150, told);
    }

    // A repeat is an error from the same place (the same traceback), whatever its message says.
    [Fact]
    public void ErrorsFromDifferentPlacesAreNotTakenForRepeats()
    {
        _lua.Run("""
            local n = 0
            UpdateBeat:Add(function()
              n = n + 1
              if n % 2 == 0 then error('even ' .. n) end
              error('odd ' .. n)
            end)
            """);
        Frames(4);
        Assert.Equal(["UpdateBeat: test:5: odd 1", "UpdateBeat: test:4: even 2"], _lua.Log.Errors.Select(e => e[..e.IndexOf('\n', StringComparison.Ordinal)]));
    }

    [Fact]
    public void ARunawayBeatIsEndedAndTheNextBeatRuns()
    {
        _lua.State.CallTimeLimit = TimeSpan.FromMilliseconds(200);
        _lua.Run("""
            n = 0
            UpdateBeat:Add(function() n = n + 1; if n == 3 then while true do end end end)
            """);
        Frames(5);
        var error = Assert.Single(_lua.Log.Errors);
        Assert.StartsWith("UpdateBeat: test:2: script ran too long: more than 0.2 seconds in one call from the host\nstack traceback:", error);
        Assert.Equal(5.0, _lua.Eval<double>("n"));
    }

    [GeneratedRegex(@"\(repeated (\d+) times\)")]
    private static partial Regex RepeatCount();
}
