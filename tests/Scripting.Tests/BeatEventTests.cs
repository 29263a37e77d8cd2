/*
 * Runs Lua chunks against the scripting state and checks how events, coroutines, listener timing,
 * the profiler and the log behave when the host drives them. A typical test registers listeners or
 * coroutines in a chunk, fires an event or steps the state from C#, then reads the outcome back
 * with Eval. Chunks keep their outcome in Lua globals such as log and count, because a chunk's
 * locals can't be reached by a later Eval.
 */
using Moonfold.Scripting.Tests.Fixtures;

namespace Moonfold.Scripting.Tests;

public sealed class BeatEventTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so listeners and globals left by one
    /// test don't reach another.
    /// </summary>
    private readonly LuaFixture _lua = new(TestClasses.Register);

    public void Dispose() => _lua.Dispose();

    private void Fire(string name)
    {
        // The event is found by its global name. The using releases the table even when FireEvent
        // throws, which the tests with failing listeners rely on.
        using var table = _lua.State.GetTable(name)!;
        _lua.State.FireEvent(table);
    }

    [Fact]
    public void ListenersRunInOrderWithTheirSelfTable()
    {
        // The second argument of Add is handed to the listener as self, which is how obj.Tick can
        // read its name. The first listener is added without one.
        _lua.Run("""
            log = {}
            local obj = { name = 'obj' }
            function obj.Tick(self) log[#log + 1] = self.name end
            UpdateBeat:Add(function() log[#log + 1] = 'plain' end)
            UpdateBeat:Add(obj.Tick, obj)
            """);
        Fire("UpdateBeat");
        Fire("UpdateBeat");
        Assert.Equal("plain,obj,plain,obj", _lua.Eval<string>("table.concat(log, ',')"));
    }

    [Fact]
    public void ListenersMayBeAddedAndRemovedDuringADispatch()
    {
        _lua.Run("""
            log = {}
            local function c() log[#log + 1] = 'c' end
            local function b() log[#log + 1] = 'b' end
            local function a()
              log[#log + 1] = 'a'
              UpdateBeat:Remove(b)      -- later listener removed: skipped at once
              UpdateBeat:Add(c)         -- added listener: first runs at the next firing
              UpdateBeat:Remove(a)      -- itself
            end
            UpdateBeat:Add(a)
            UpdateBeat:Add(b)
            """);
        // In the first firing a runs, drops b and itself, and adds c, which has to wait. The
        // second firing runs c alone, so the log is "a,c" and one listener is left.
        Fire("UpdateBeat");
        Fire("UpdateBeat");
        Assert.Equal("a,c", _lua.Eval<string>("table.concat(log, ',')"));
        Assert.Equal(1.0, _lua.Eval<double>("UpdateBeat:Count()"));
    }

    // Remove takes the oldest live listener of the same function and self (a pair added twice needs two
    // removes), the others keep their order, and a pair never added, or already gone, reports false.
    [Fact]
    public void RemoveTakesTheOldestMatchingPairAndKeepsTheOrder()
    {
        // The list starts as f/x, f, g, f/y, f/x, f. Removing the first three pairs leaves f/y,
        // f/x, f, and because the oldest match goes each time, the firing logs y,x,f. Had the
        // newest gone instead, the order would be f,y,x. The results pass through tostring because
        // table.concat refuses booleans.
        _lua.Run("""
            log = {}
            local function f(self) log[#log + 1] = self and self.name or 'f' end
            local function g() log[#log + 1] = 'g' end
            local x, y = { name = 'x' }, { name = 'y' }
            local e = event('e')
            e:Add(f, x) e:Add(f) e:Add(g) e:Add(f, y) e:Add(f, x) e:Add(f)
            local r = { e:Remove(f, x), e:Remove(f), e:Remove(g), e:Remove(g), e:Remove(f, {}), e:Remove(print) }
            for i, v in ipairs(r) do r[i] = tostring(v) end
            results = table.concat(r, ',')
            e:Fire()
            log[#log + 1] = '|'
            -- enough removes to compact the list outside a firing, then adds after it
            for i = 1, 50 do e:Add(g) end
            for i = 1, 50 do e:Remove(g) end
            e:Add(g)
            e:Fire()
            count = e:Count()
            e:Clear()
            cleared = { e:Count(), e:Remove(f, y) }
            e:Add(g)
            e:Fire()
            """);
        // The second g has no match left, the {} is a new table and so not the same self as x or
        // y, and print was never added.
        Assert.Equal("true,true,true,false,false,false",
            _lua.Eval<string>("results"));
        // After the bar come the three survivors with the g added last, then the single g added
        // after Clear.
        Assert.Equal("y,x,f,|,y,x,f,g,g", _lua.Eval<string>("table.concat(log, ',')"));
        Assert.Equal(4.0, _lua.Eval<double>("count"));
        Assert.Equal("0,false", _lua.Eval<string>("tostring(cleared[1]) .. ',' .. tostring(cleared[2])"));
    }

    [Fact]
    public void AnErrorCarriesATracebackAndTheNextBeatStillFires()
    {
        // The failing listener is added first, so the count rises only if the firing goes on after
        // an error.
        _lua.Run("""
            count = 0
            local function broken() error('beat failed') end
            UpdateBeat:Add(broken)
            UpdateBeat:Add(function() count = count + 1 end)
            """);
        var e = Assert.Throws<LuaScriptException>(() => Fire("UpdateBeat"));
        // The chunk is named test, and the error call is on its second line.
        Assert.Equal("test:2: beat failed", e.Message);
        Assert.Contains("stack traceback:", e.Traceback);
        Assert.Equal(1.0, _lua.Eval<double>("count"));
        // A listener that fails stays subscribed: the second firing throws again, and the other
        // listener still brings the count to 2.
        Assert.Throws<LuaScriptException>(() => Fire("UpdateBeat"));
        Assert.Equal(2.0, _lua.Eval<double>("count"));
    }

    [Fact]
    public void EveryFailingListenerIsReportedAndTheFirstIsRaised()
    {
        _lua.Run("""
            count = 0
            UpdateBeat:Add(function() error('first') end)
            UpdateBeat:Add(function() count = count + 1 end)
            UpdateBeat:Add(function() error('second') end)
            UpdateBeat:Add(function() error({ code = 3 }) end)
            """);
        var e = Assert.Throws<LuaScriptException>(() => Fire("UpdateBeat"));
        Assert.Equal("test:2: first", e.Message);
        // The remaining errors keep the firing order. An error object that is a table has no text
        // of its own, so a fixed description is reported for it.
        Assert.Equal(["test:4: second", "(error object is a table value)"], e.FurtherErrors.Select(f => f.Message));
        Assert.All(e.FurtherErrors.Take(1), f => Assert.Contains("test:4", f.Traceback));
        // The errors list holds all three, the raised one included. The gsub cuts the text at its
        // first newline to drop the traceback, and the parentheses around it discard gsub's second
        // result, the number of replacements.
        Assert.Equal([1.0, 3.0, "test:2: first"], _lua.Eval("return count, #UpdateBeat.errors, (UpdateBeat.errors[1]:gsub('\\n.*', ''))"));
        // a script firing an event itself still gets the first error, as it always has
        Assert.Equal([false, "test:2: first"], _lua.Eval("local ok, err = pcall(UpdateBeat.Fire, UpdateBeat) return ok, (err:gsub('\\n.*', ''))"));
    }

    [Fact]
    public void FrameTimesAreVisibleToListeners()
    {
        // Three different values, so a mix-up between the fields would show.
        _lua.State.SetFrameTimes(0.25, 0.5);
        _lua.State.SetFixedTime(0.02);
        Assert.Equal([0.25, 0.5, 0.02], _lua.Eval("return BeatTime.deltaTime, BeatTime.unscaledDeltaTime, BeatTime.fixedDeltaTime"));
    }

    [Fact]
    public void CoroutinesWaitForGameTimeFramesAndTheEndOfTheFrame()
    {
        // The coroutine runs inside start up to its first wait, with 'start' passed on as tag. It
        // then waits in turn for time, for two steps and for the end of a frame.
        _lua.Run("""
            log = {}
            co = coroutine.start(function(tag)
              log[#log + 1] = tag
              coroutine.wait(0.5)
              log[#log + 1] = 'waited'
              coroutine.step(2)
              log[#log + 1] = 'stepped'
              coroutine.waitforendofframe()
              log[#log + 1] = 'eof'
            end, 'start')
            """);
        string Log() => _lua.Eval<string>("table.concat(log, ',')");
        Assert.Equal("start", Log());
        _lua.State.StepCoroutines(0.3);
        Assert.Equal("start", Log());
        // The steps add up to 0.6, past the wait of 0.5, so the coroutine resumes here and goes
        // straight into its two-step wait.
        _lua.State.StepCoroutines(0.3);
        Assert.Equal("start,waited", Log());
        _lua.State.StepCoroutines(0.1);
        // Only one of the two steps has passed, and an end of frame must not wake a coroutine that
        // is waiting for steps.
        _lua.State.EndOfFrameCoroutines();
        Assert.Equal("start,waited", Log());
        // The second step ends that wait. The coroutine now waits for the end of the frame, which
        // only EndOfFrameCoroutines brings.
        _lua.State.StepCoroutines(0.1);
        Assert.Equal("start,waited,stepped", Log());
        _lua.State.EndOfFrameCoroutines();
        Assert.Equal("start,waited,stepped,eof", Log());
        Assert.Equal(0, _lua.State.CoroutineCount);
    }

    [Fact]
    public void StoppedCoroutinesNeverResumeAndErrorsComeBackWithTraceback()
    {
        _lua.Run("""
            resumed = false
            local co = coroutine.start(function() coroutine.wait(1) resumed = true end)
            coroutine.stop(co)
            coroutine.start(function() coroutine.step(1) error('inside coroutine') end)
            """);
        // A step of 2 is longer than the stopped coroutine's wait of 1, so it would have resumed
        // here had it still been scheduled. The same step wakes the second coroutine, whose error
        // reaches the host as an exception.
        var e = Assert.Throws<LuaScriptException>(() => _lua.State.StepCoroutines(2));
        Assert.Contains("inside coroutine", e.Message);
        Assert.False(_lua.Eval<bool>("resumed"));
        // Neither the stopped coroutine nor the failed one stays in the count.
        Assert.Equal(0, _lua.State.CoroutineCount);
    }

    // The profiler overlay's listener timing, on a clock the listeners move themselves: it ranks and names
    // them by time a frame, leaves the firing's order and error handling as they are, and stops when told.
    [Fact]
    public void TimedListenersAreRankedAndNamedAndFireAsBefore()
    {
        // The clock moves only when a listener adds to t: 5 for Slow.Update, 1 for the quick one
        // and nothing for the others. The times are therefore exact and don't depend on the
        // machine.
        _lua.Run("""
            local t = 0
            BeatTiming.Start(function() return t end)
            log = {}
            Slow = {}
            function Slow.Update() t = t + 5 log[#log + 1] = 'slow' end
            UpdateBeat:Add(function() t = t + 1 log[#log + 1] = 'quick' end)
            UpdateBeat:Add(Slow.Update)
            UpdateBeat:Add(function() error('boom') end)
            UpdateBeat:Add(function() log[#log + 1] = 'after' end)
            """);
        for (int i = 0; i < 2; i++)
            Assert.Throws<LuaScriptException>(() => Fire("UpdateBeat"));
        Assert.Equal("quick,slow,after,quick,slow,after", _lua.Eval<string>("table.concat(log, ',')"));
        // Over two firings Slow.Update totals 10 and the quick listener 2, which makes 5.000 and
        // 1.000 a frame, slowest first. The quick one is an anonymous function, so only its time
        // is checked.
        var rows = _lua.Eval<string>("BeatTiming.Take(2, 2)").Split('\n');
        Assert.Equal(2, rows.Length);
        Assert.StartsWith("   5.000  Slow.Update (", rows[0], StringComparison.Ordinal);
        Assert.StartsWith("   1.000  ", rows[1], StringComparison.Ordinal);
        // Taken totals start again; stopped, nothing is timed.
        Assert.Equal("", _lua.Eval<string>("BeatTiming.Take(5, 1)"));
        _lua.Run("BeatTiming.Stop()");
        // This firing comes after Stop, so the empty text below shows that it went untimed, not
        // that nothing ran.
        Assert.Throws<LuaScriptException>(() => Fire("UpdateBeat"));
        Assert.Equal("", _lua.Eval<string>("BeatTiming.Take(5, 1)"));
    }

    [Fact]
    public void ProfilerTotalsSamplesPerFrame()
    {
        // Registration has to come before the chunk, which uses the LuaProfiler global.
        _lua.State.RegisterProfiler();
        _lua.Run("for i = 1, 3 do LuaProfiler.BeginSample('loop') LuaProfiler.EndSample() end");
        // NextFrame closes the current frame and publishes its totals as LastFrame: three samples
        // under one name become a single entry with a count of 3.
        _lua.State.Profiler.NextFrame();
        Assert.Equal(3, _lua.State.Profiler.LastFrame["loop"].Count);
        // No samples were taken since, so the old totals must give way to an empty frame.
        _lua.State.Profiler.NextFrame();
        Assert.Empty(_lua.State.Profiler.LastFrame);
        // The three pairs above are all closed, so this EndSample has nothing to match.
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("LuaProfiler.EndSample()"));
        Assert.Contains("EndSample without a matching BeginSample", e.Message);
    }

    [Fact]
    public void LogFacilityWritesToTheStateLog()
    {
        _lua.State.RegisterLogFacility();
        _lua.Run("Log.Info('info line') Log.Error('error line')");
        // Each list holds its own line only, so a message sent to the wrong level would fail one
        // of the two checks.
        Assert.Equal(["info line"], _lua.Log.Infos);
        Assert.Equal(["error line"], _lua.Log.Errors);
    }
}
